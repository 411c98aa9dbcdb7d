using System.Numerics;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Scenes;

/// <summary>
/// The settings screen until its controls exist: a heading, a short note and the way back. The back key works as on
/// every screen (the navigation handler's).
/// </summary>
public static class SettingsPlaceholderLayout
{
    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var navigation = root.AddComponent<OnClickHandlers>();
        var screen = root.AddComponent<FadeInOnStart>();

        Ui.Label("Title", root, "SETTINGS", new Vector2(0, 470), new Vector2(640, 80), Ui.Sizes.Title, Ui.Palette.OnDark, bold: true);
        var panel = Ui.Panel("SettingsPanel", root, new Vector2(0, 60), new Vector2(600, 420));
        var note = Ui.Label("Note", panel, "SOUND, DIFFICULTY AND YOUR ACCOUNT WILL BE SET HERE.", new Vector2(0, 60),
            new Vector2(520, 200), Ui.Sizes.Body, bold: true);
        note.WordWrap = true;
        var back = Ui.Button("BackButton", panel, "Back", new Vector2(0, -120), () => navigation.OnBackPressed(), width: 440);
        back.IsDefault = true;
        root.AddComponent<KeyboardFocus>().ScreenButtons.Add(back);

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
