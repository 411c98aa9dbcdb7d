using System.Numerics;
using Gridlark.Engine;
using Gridlark.Online;
using Gridlark.Shell;

namespace Gridlark.UiTests.Online;

/// <summary>
/// Where the game's controls are, read from the game's own screen builders on the headless host, so a window test
/// clicks what the screen really shows instead of numbers copied from the layouts. Dialog boxes are measured open.
/// </summary>
public static class LayoutProbe
{
    /// <summary>Centres (layout units) of "Object" or "Ancestor/Object" paths on one screen.</summary>
    public static Dictionary<string, Vector2> Read(string scene, IEnumerable<string> paths, Action<GameEngine>? prepare = null)
    {
        using var host = new HeadlessHost(assetsFolder: Path.Combine(Harness.GameProcess.RepositoryRoot, "src", "Gridlark", "assets"), rethrowErrors: false);
        host.Run(() =>
        {
            GridlarkApp.Configure(host.Engine);
            prepare?.Invoke(host.Engine);
        });
        host.LoadScene(scene);
        host.Steps(3);
        foreach (var box in host.Engine.Scenes.AllObjects().Where(o => o.Name == Dialogs.DialogName))
        {
            box.Transform.LocalScale = Vector2.One;
        }
        var result = new Dictionary<string, Vector2>();
        foreach (var path in paths)
        {
            var parts = path.Split('/');
            var target = host.Find(parts[0]);
            foreach (var part in parts.Skip(1))
            {
                target = target?.FindDeep(part);
            }
            result[path] = target?.Transform.WorldCentre ?? throw new InvalidOperationException($"{path} is not on {scene}");
        }
        return result;
    }

    /// <summary>The cells of an online 3x3 board on the game screen.</summary>
    public static Vector2[] Cells() => Read(SceneNames.GameScene, Enumerable.Range(0, 9).Select(i => "Cell" + i), engine =>
    {
        var match = GameSparksManager.GetInstance();
        match.SetGameMode(2);
        match.SetBoardMode(0);
    }).Values.ToArray();
}
