using System.Numerics;
using Gridlark.Accounts;
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The settings screen: the top bar with the way back, the game panel (sound, the computer's difficulty), the account
/// panel (sign in, create account, social sign-in, or log out), the help panel (contact form and our web pages), the
/// contact dialog, the account panels, the information dialog and the fader.
/// </summary>
public static class SettingsSceneLayout
{
    private const float PanelWidth = 660;
    private const float ToggleWidth = 250;

    public static void Build(Scene scene)
    {
        var engine = GameEngine.Current;
        var root = Ui.Screen();
        var handler = root.AddComponent<SettingsHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();
        var keys = root.GetComponent<KeyboardFocus>()!;

        var bar = Ui.Node("TopBar", root, new Vector2(0, 575), new Vector2(680, 100));
        var back = Small(Ui.Button("BackButton", bar, "Back", new Vector2(-262, 0), navigation.OnBackPressed, Ui.ButtonStyle.Secondary, 150));
        Ui.TopBarTitle(bar, "SETTINGS");

        // Game: two rows of a caption and its switch.
        var game = Ui.Panel("GamePanel", root, new Vector2(0, 330), new Vector2(PanelWidth, 290));
        Heading(game, "GAME", 290);
        handler.SoundButton = Toggle(game, "SoundButton", "Sounds", "SOUND ON", 30, handler.OnSoundBtnClicked);
        handler.GameModeButton = Toggle(game, "GameModeButton", "Computer player", "EASY", -82, handler.OnGameModeBtnClicked);

        // Account: the three ways in while signed out, the way out while signed in.
        // Midway between the other two, so the three panels stand equally far apart.
        var account = Ui.Panel("AccountPanel", root, new Vector2(0, -32.5f), new Vector2(PanelWidth, 370));
        Heading(account, "ACCOUNT", 370);
        var inner = PanelWidth - 2 * 40;
        var half = (inner - Ui.Sizes.Padding) / 2;
        var signIn = Ui.Button("SignInButton", account, "Sign in", new Vector2(-(half + Ui.Sizes.Padding) / 2, 50), handler.ShowLoginPanel, width: half);
        var signUp = Ui.Button("SignUpButton", account, "Sign up", new Vector2((half + Ui.Sizes.Padding) / 2, 50), handler.ShowRegisterPanel,
            Ui.ButtonStyle.Secondary, half);
        // The sign-in and sign-up dialogs are built after every panel of the screen, so they are drawn above all of them.
        UserHandler user = null!;
        var connect = Ui.Button("ConnectWithFacebook", account, "Social sign-in", new Vector2(0, -62), () => user.ConnectWithFacebook(),
            Ui.ButtonStyle.Secondary, inner);
        var logout = Ui.Button("LogoutButton", account, "Log out", new Vector2(0, 0), handler.LogOutUser, Ui.ButtonStyle.Danger, inner);
        logout.GameObject.SetActive(false);
        var hint = Ui.Label("AccountHint", account, "", new Vector2(0, -150), new Vector2(inner, 36), Ui.Sizes.Small, Ui.Palette.Muted);
        hint.ShrinkToFit = true;
        handler.AccountHint = hint;
        handler.SignInButton = signIn;
        handler.SignUpButton = signUp;
        handler.ConnectWithFacebook = connect;
        handler.LogoutButton = logout;

        // Help: the contact form, and a button for each of our pages that has an address.
        var help = Ui.Panel("HelpPanel", root, new Vector2(0, -400), new Vector2(PanelWidth, 300));
        Heading(help, "HELP", 300);
        var contact = Ui.Button("ContactButton", help, "Contact us", new Vector2(0, 22), handler.ShowContactDialog, width: inner);
        var links = engine.Services.Get<GameLinks>();
        var pages = new List<Button>();
        foreach (var (name, label, key) in new[]
                 {
                     ("HelpPageButton", "Help", GameLinks.HelpPageKey),
                     ("WebsiteButton", "Website", GameLinks.WebsiteKey),
                     ("PrivacyButton", "Privacy", GameLinks.PrivacyPolicyKey),
                 })
        {
            if (links?.IsSet(key) != true)
            {
                continue;
            }
            pages.Add(Small(Ui.Button(name, help, label, Vector2.Zero, () => handler.OpenUrl(links.Resolve(key)), Ui.ButtonStyle.Secondary, 176)));
        }
        Row(pages, -86, Ui.Sizes.Padding);

        user = AccountPanels.Add(root);
        handler.ContactPanel = BuildContactPanel(root, handler);
        var info = Ui.InfoDialog(root);
        user.InfoDialog = info;

        keys.ScreenButtons.Add(back);
        keys.ScreenButtons.AddRange([handler.SoundButton, handler.GameModeButton, signIn, signUp, connect, logout, contact]);
        keys.ScreenButtons.AddRange(pages);

        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    private const float MessageFieldHeight = 220;

    private static GameObject BuildContactPanel(GameObject root, SettingsHandler handler)
    {
        var size = new Vector2(640, 812);
        var panel = Ui.DialogPanel("ContactPanel", root, size, "CONTACT US");
        var box = Dialogs.FindBox(panel)!;
        var width = size.X - 2 * 50;
        Ui.Label("ContactHint", box, "WE READ EVERY MESSAGE AND ANSWER BY E-MAIL.", new Vector2(0, 266), new Vector2(width, 36),
            Ui.Sizes.Small, Ui.Palette.Muted);
        Ui.Input(SettingsHandler.EmailFieldName, box, "Your e-mail", new Vector2(0, 186), width, characterLimit: 254);
        Ui.Input(SettingsHandler.NameFieldName, box, "Your name", new Vector2(0, 82), width, characterLimit: 100);
        // Five lines of the message show at once; Enter starts a new line there, Tab moves on as in the other fields.
        Ui.Input(SettingsHandler.MessageFieldName, box, "Your message", new Vector2(0, -88), width, characterLimit: 2000,
            height: MessageFieldHeight).MultiLine = true;
        Ui.Button(SettingsHandler.SendButtonName, box, "Send", new Vector2(0, -286), width: width).IsDefault = true;
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(handler.CloseContacDialog);
        return panel;
    }

    private static void Heading(GameObject panel, string text, float panelHeight) =>
        Ui.Label("Heading", panel, text, new Vector2(0, panelHeight / 2 - 46), new Vector2(PanelWidth - 80, 40),
            Ui.Sizes.Small, Ui.Palette.Muted, bold: true, alignment: TextAlignment.Left);

    private static Button Toggle(GameObject panel, string name, string caption, string label, float y, Action onClick)
    {
        Ui.Label(name + "Caption", panel, caption, new Vector2(-PanelWidth / 2 + 40 + 170, y), new Vector2(340, 60),
            Ui.Sizes.Body, bold: true, alignment: TextAlignment.Left);
        return Ui.Button(name, panel, label, new Vector2(PanelWidth / 2 - 40 - ToggleWidth / 2, y), onClick, width: ToggleWidth);
    }

    /// <summary>Lays buttons out in one centred row at height <paramref name="y"/>.</summary>
    private static void Row(List<Button> buttons, float y, float gap)
    {
        var total = buttons.Sum(b => b.Transform.Size.X) + gap * Math.Max(0, buttons.Count - 1);
        var x = -total / 2;
        foreach (var b in buttons)
        {
            b.Transform.LocalPosition = new Vector2(x + b.Transform.Size.X / 2, y);
            x += b.Transform.Size.X + gap;
        }
    }

    /// <summary>A compact button: 68 high with the small label size.</summary>
    private static Button Small(Button button)
    {
        button.Transform.Size = new Vector2(button.Transform.Size.X, 68);
        var text = button.GameObject.Find("Text");
        if (text is not null)
        {
            text.Transform.Size = new Vector2(button.Transform.Size.X - 16, 68);
            var label = text.GetComponent<Text>();
            if (label is not null) label.FontSize = Ui.Sizes.Small;
        }
        return button;
    }
}
