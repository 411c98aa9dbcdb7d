using System.Numerics;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Scenes;

/// <summary>
/// Screens whose own content does not exist yet (settings, leaderboards, profile): a heading, a short note and the way
/// back, so a button never leads nowhere. The back key works as on every screen.
/// </summary>
public static class PlaceholderScreens
{
    public static void Settings(Scene scene) =>
        Build("SETTINGS", "SOUND, DIFFICULTY AND YOUR ACCOUNT WILL BE SET HERE.");

    public static void Leaderboards(Scene scene) =>
        Build("LEADERBOARDS", "THE MONTHLY AND ALL-TIME LEADERBOARDS WILL BE SHOWN HERE.");

    public static void Profile(Scene scene) =>
        Build("PROFILE", "YOUR AVATAR AND YOUR RESULTS ON EVERY BOARD WILL BE SHOWN HERE.");

    private static void Build(string title, string note)
    {
        var root = Ui.Screen();
        var navigation = root.AddComponent<OnClickHandlers>();
        var screen = root.AddComponent<FadeInOnStart>();

        Ui.Label("Title", root, title, new Vector2(0, 470), new Vector2(640, 80), Ui.Sizes.Title, Ui.Palette.OnDark, bold: true);
        var panel = Ui.Panel("PlaceholderPanel", root, new Vector2(0, 60), new Vector2(600, 420));
        Ui.Label("ComingSoon", panel, "COMING SOON", new Vector2(0, 130), new Vector2(520, 50), Ui.Sizes.Heading, Ui.Palette.Primary, bold: true);
        var text = Ui.Label("Note", panel, note, new Vector2(0, 30), new Vector2(520, 140), Ui.Sizes.Body, bold: true);
        text.WordWrap = true;
        var back = Ui.Button("BackButton", panel, "Back", new Vector2(0, -120), () => navigation.OnBackPressed(), width: 440);
        back.IsDefault = true;
        root.GetComponent<KeyboardFocus>()!.ScreenButtons.Add(back);

        var fader = Ui.Fader(root);
        navigation.Fader = fader;
        screen.Fader = fader;
    }

    /// <summary>Fades the screen in when it starts.</summary>
    public sealed class FadeInOnStart : Component
    {
        public GameObject? Fader;

        public override void Start() => ScreenFader.FadeIn(Fader, this);
    }
}
