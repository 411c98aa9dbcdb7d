using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Platform;
using Gridlark.Scenes;
using Gridlark.Shell;

namespace Gridlark.Online;

/// <summary>
/// Tells the player when the game server cannot be reached while they are online (lobby, or an online game): a strip at
/// the top of the screen, shown after a short grace so a blink of the network goes unnoticed, and gone as soon as the
/// connection is back. The backend connection itself keeps retrying and catches up on what was missed.
/// </summary>
public sealed class ConnectionNotice
{
    public const string ObjectName = "ConnectionNotice";
    public const string Message = "CONNECTION LOST. RECONNECTING...";

    /// <summary>Seconds the connection must stay lost before the strip shows.</summary>
    public const float GraceSeconds = 2f;

    private readonly GameEngine _engine;
    private float _lostSince = -1;
    private GameObject? _strip;

    private ConnectionNotice(GameEngine engine) => _engine = engine;

    public static void Attach(GameEngine engine)
    {
        var notice = engine.Globals.Get(() => new ConnectionNotice(engine));
        engine.FrameUpdated += notice.Tick;
    }

    private bool OnlineScreen
    {
        get
        {
            var scene = _engine.Scenes.ActiveSceneName;
            return scene == SceneNames.LobyScene
                   || scene == SceneNames.GameScene && GameSparksManager.GetInstance().GetGameMode() == GameModes.Online;
        }
    }

    private void Tick()
    {
        var backend = _engine.Services.Get<IGameBackend>();
        var lost = backend is not null && backend.ConnectionState == BackendConnectionState.Lost;
        var now = _engine.Time.Time;
        if (!lost)
        {
            _lostSince = -1;
        }
        else if (_lostSince < 0)
        {
            _lostSince = now;
        }
        var show = lost && now - _lostSince >= GraceSeconds && OnlineScreen;
        if (show && (_strip is null || _strip.IsDestroyed))
        {
            _strip = Build();
        }
        if (_strip is not null && !_strip.IsDestroyed && _strip.ActiveSelf != show)
        {
            _strip.SetActive(show);
            if (show)
            {
                _engine.Log.Warning("Connection to the game server lost; retrying.");
            }
        }
    }

    private static GameObject Build()
    {
        var root = new GameObject(ObjectName);
        root.DontDestroyOnLoad();
        root.Transform.FillParent = true;
        var strip = new GameObject("ConnectionNoticeStrip", root);
        strip.Transform.LocalPosition = new Vector2(0, GameEngine.LayoutSize.Y / 2 - 40);
        strip.Transform.Size = new Vector2(GameEngine.LayoutSize.X, 80);
        var image = strip.AddComponent<Image>();
        image.Shape = ShapeKind.Rectangle;
        image.Color = Ui.Palette.Danger;
        image.Shadow = true;
        Ui.Label("ConnectionNoticeText", strip, Message, Vector2.Zero, new Vector2(680, 60), Ui.Sizes.Small, Ui.Palette.OnDark, bold: true);
        return root;
    }
}
