using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Online;
using Gridlark.Scenes;
using Minimax;
using SceneHandlers;

namespace Gridlark.Tests.Game;

/// <summary>The game screen on the headless host, opened from the main menu's choices, with helpers to play it.</summary>
internal sealed class GameScreen : IDisposable
{
    private GameScreen(HeadlessHost host, GameController controller)
    {
        Host = host;
        Controller = controller;
    }

    public HeadlessHost Host { get; }
    public GameController Controller { get; }
    public GameEngine Engine => Host.Engine;

    /// <param name="difficulty">The stored "game_mode" preference; null leaves it absent.</param>
    /// <param name="random">The computer's random source; default: always the first free cell.</param>
    /// <param name="search">Replaces the computer's search.</param>
    public static GameScreen Open(int gameMode, int boardMode, int? difficulty = null, Func<int, int>? random = null,
        Func<Board, int, Move>? search = null)
    {
        var host = new HeadlessHost(assetsFolder: AssetsFolder);
        host.Run(() =>
        {
            GridlarkApp.Configure(host.Engine);
            if (!host.Engine.Scenes.IsRegistered("GameScene")) host.Register("GameScene", GameSceneLayout.Build);
            if (difficulty is { } d)
            {
                host.Engine.Prefs.SetInt(SettingsHandler.GameModeKey, d);
            }
            var match = GameSparksManager.GetInstance();
            match.SetGameMode(gameMode);
            match.SetBoardMode(boardMode);
        });
        host.LoadScene("GameScene");
        var controller = host.Engine.Scenes.FindObjectOfType<GameController>()!;
        controller.RandomOverride = random ?? (_ => 0);
        controller.SearchOverride = search;
        host.Step();
        return new GameScreen(host, controller);
    }

    /// <summary>The game's own assets (sounds, languages) from the source tree.</summary>
    public static string AssetsFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Gridlark.slnx"))) dir = dir.Parent;
            return dir == null ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.Combine(dir.FullName, "src", "Gridlark", "assets");
        }
    }

    public int Cells => Controller.Marks.CellCount;

    /// <summary>Clicks a cell as the player would; false when the cell could not be clicked.</summary>
    public bool Click(int position) => Host.Click("Cell" + position);

    /// <summary>"X", "O" or null for every cell, as drawn.</summary>
    public string?[] Drawn => Enumerable.Range(0, Cells).Select(i =>
    {
        var image = Host.Find("Cell" + i)!.Find("Image")!.GetComponent<Image>()!;
        return image.Sprite != null && image.Color.A > 0 ? image.Sprite.Name : null;
    }).ToArray();

    /// <summary>The board model's cells in position order (-1 empty, 1 "X", 0 "O").</summary>
    public int[] Model
    {
        get
        {
            var grid = Controller.GameBoardModel.GetBoard();
            var side = Controller.GameBoardModel.GetMode();
            return Enumerable.Range(0, side * side).Select(p => grid[p / side, p % side]).ToArray();
        }
    }

    public bool Clickable(int position) => Host.Find("Cell" + position)!.GetComponent<Button>()!.CanBePressed;

    public bool ResultShown => Host.IsActive("WinSingleMode");
    public string? ResultTitle => Host.TextOf("Title");
    public string? ResultWinner => Host.TextOf("Winner");
    public bool MyTurnShown => Host.IsActive("MyTurn");
    public bool OpponentTurnShown => Host.IsActive("OpponentTurn");

    public GameObject WinLine => Host.Find("WinIndicator")!;

    public int CountOf(string? sign) => Drawn.Count(s => s == sign);

    /// <summary>Marks the given positions one after the other (two players).</summary>
    public void Play(params int[] positions)
    {
        foreach (var p in positions) Assert.True(Click(p), $"cell {p} could not be clicked");
    }

    /// <summary>Clicks a button inside one dialog (several dialogs hold a "CloseButton").</summary>
    public bool ClickIn(string dialog, string button)
    {
        var target = Host.Find(dialog)?.FindDeep(button)?.GetComponent<Button>();
        return target != null && Host.Run(target.Press);
    }

    /// <summary>The undo button's operation, called directly.</summary>
    public void Undo() => Host.Run(Controller.Undo);

    public void Advance(float seconds) => Host.AdvanceTime(seconds);

    public void Dispose() => Host.Dispose();
}
