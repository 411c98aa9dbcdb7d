/*
 * Checks the settings screen itself: the stored switches, the account buttons, keyboard focus,
 * page links and layout. Most tests build a SettingsScreen, whose hook stores values before the
 * scene loads, then press buttons and compare labels, preferences and visible objects. Relative
 * addresses are tested on GameLinks alone, without a screen.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Settings;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// Null stands for an absent key, so a leftover value is deleted and the screen has to fall
    /// back on its default.
    /// </summary>
    private static void Store(SettingsScreen screen, string key, int? value)
    {
        if (value is { } v) screen.Prefs.SetInt(key, v);
        else screen.Prefs.DeleteKey(key);
    }

    /// <summary>
    /// The rows with 2 show how odd values are treated: the label reads as for 1, but a press
    /// writes 1, since only a stored 1 turns into 0. The label therefore stays the same after that
    /// press.
    /// </summary>
    [Theory]
    // key, stored value (null: absent), label shown, value stored by one press, label after it
    // (the press's click sound asks whether sounds are on, which stores "on" first, so an absent key turns off)
    [InlineData(SettingsHandler.SoundKey, null, "SOUND ON", 0, "SOUND OFF")]
    [InlineData(SettingsHandler.SoundKey, 1, "SOUND ON", 0, "SOUND OFF")]
    [InlineData(SettingsHandler.SoundKey, 0, "SOUND OFF", 1, "SOUND ON")]
    [InlineData(SettingsHandler.SoundKey, 2, "SOUND ON", 1, "SOUND ON")]
    [InlineData(SettingsHandler.GameModeKey, null, "EASY", 1, "HARD")]
    [InlineData(SettingsHandler.GameModeKey, 0, "EASY", 1, "HARD")]
    [InlineData(SettingsHandler.GameModeKey, 1, "HARD", 0, "EASY")]
    [InlineData(SettingsHandler.GameModeKey, 2, "HARD", 1, "HARD")]
    public void The_switches_show_the_stored_value_and_a_press_flips_it(string key, int? stored, string shown, int after, string labelAfter)
    {
        // The value is stored in the hook because the labels are read when the scene opens.
        using var screen = new SettingsScreen(s => Store(s, key, stored));
        var button = key == SettingsHandler.SoundKey ? "SoundButton" : "GameModeButton";
        Assert.Equal(shown, screen.Label(button));
        // Opening the screen gives a missing difficulty its default, on disk.
        Assert.True(screen.Prefs.HasKey(SettingsHandler.GameModeKey));

        screen.Press(button);

        // The default of -1 cannot be mistaken for either switch value, so a missing key fails the
        // test.
        Assert.Equal(after, screen.Prefs.GetInt(key, -1));
        Assert.Equal(labelAfter, screen.Label(button));
        // A second PlayerPrefs reads the same file afresh, which proves that the press saved the
        // value and did not just change it in memory.
        Assert.Equal(after, new PlayerPrefs(screen.Prefs.FilePath, new EngineLog(false, null)).GetInt(key, -1));
        // The sound button logs this event whichever way it is switched, so the row going from 0
        // to 1 expects it as well. The game mode button logs nothing.
        Assert.Equal(key == SettingsHandler.SoundKey ? ["Sound_MusicOff"] : Array.Empty<string>(), screen.Game.Analytics.Events);
    }

    [Fact]
    public void Logging_out_drops_the_token_and_the_account_keys_and_keeps_the_rest()
    {
        using var screen = new SettingsScreen(s =>
        {
            // The token has to be set before the scene loads, so that the screen opens with the
            // logout button in place of the sign-in buttons.
            s.Game.Backend.AuthToken = "token-1";
            foreach (var key in Consts.AccountKeys) s.Prefs.SetString(key, "value of " + key);
            // The push token must stay outside Consts.AccountKeys: it is expected to survive the
            // logout that removes each of those keys.
            s.Prefs.SetString(Consts.Token, "push-token");
            s.Prefs.SetInt(SettingsHandler.SoundKey, 0);
            s.Prefs.SetInt(SettingsHandler.GameModeKey, 1);
            s.Social.IsInitialized = true;
            s.Social.Post!(() => { });
        });
        string[] signIn = ["SignInButton", "SignUpButton", "ConnectWithFacebook"];
        Assert.True(screen.Visible("LogoutButton"));
        Assert.All(signIn, b => Assert.False(screen.Visible(b)));

        screen.Press("LogoutButton");

        Assert.Equal(1, screen.Game.Backend.ResetCount);
        Assert.Null(screen.Game.Backend.AuthToken);
        Assert.All(Consts.AccountKeys, key => Assert.False(screen.Prefs.HasKey(key), key + " should be gone"));
        Assert.Equal("push-token", screen.Prefs.GetString(Consts.Token, ""));
        Assert.Equal(0, screen.Prefs.GetInt(SettingsHandler.SoundKey, -1));
        Assert.Equal(1, screen.Prefs.GetInt(SettingsHandler.GameModeKey, -1));
        Assert.False(screen.Visible("LogoutButton"));
        Assert.All(signIn, b => Assert.True(screen.Visible(b)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sign_in_or_registration_swaps_the_account_buttons(bool registered)
    {
        using var screen = new SettingsScreen();
        Assert.True(screen.Visible("SignInButton"));
        Assert.False(screen.Visible("LogoutButton"));
        screen.Press(registered ? "SignUpButton" : "SignInButton");
        Assert.True(screen.Visible(registered ? "RegisterPanel" : "LoginPanel"));

        // Calls the handler's success methods directly, so no backend answer is needed to see the
        // panel close and the buttons change.
        screen.Game.Run(() =>
        {
            if (registered) screen.Handler.OnUserRegistered();
            else screen.Handler.OnUserLoggedIn();
        });
        screen.Game.Host.AdvanceTime(0.5f);

        Assert.False(screen.Visible(registered ? "RegisterPanel" : "LoginPanel"));
        Assert.True(screen.Visible("LogoutButton"));
        Assert.False(screen.Visible("SignInButton"));
        Assert.False(screen.Visible("ConnectWithFacebook"));
    }

    [Fact]
    public void The_keyboard_walks_the_screen_in_order_and_its_frame_shows_on_the_white_panels()
    {
        using var screen = new SettingsScreen();
        var focus = screen.Game.Object("Canvas").GetComponent<Gridlark.Scenes.KeyboardFocus>()!;
        // The logout button is missing from the order because nobody is signed in, and the page
        // buttons because the default settings give them no address.
        string[] order = ["BackButton", "SoundButton", "GameModeButton", "SignInButton", "SignUpButton", "ConnectWithFacebook", "ContactButton"];
        foreach (var expected in order)
        {
            screen.Game.Host.PressKey(Key.Down);
            Assert.Equal(expected, focus.Focused!.Name);
        }
        // The walk ended on ContactButton, index 6, so four steps up lead to index 2,
        // GameModeButton.
        screen.Game.Host.PressKey(Key.Up);
        screen.Game.Host.PressKey(Key.Up);
        screen.Game.Host.PressKey(Key.Up);
        screen.Game.Host.PressKey(Key.Up);
        Assert.Equal("GameModeButton", focus.Focused!.Name);
        // A white frame would vanish on the white panel: it is navy there.
        Assert.Equal(Gridlark.Scenes.Ui.Palette.BackgroundTop, screen.Game.Object("KeyboardFocusFrame").GetComponent<Image>()!.Color);

        // Enter presses the focused button. No mode was stored, so the screen had set EASY and
        // this press makes it HARD.
        screen.Game.Host.PressKey(Key.Enter);
        Assert.Equal("HARD", screen.Label("GameModeButton"));
        screen.Game.Host.PressKey(Key.Up);
        screen.Game.Host.PressKey(Key.Up);
        Assert.Equal("BackButton", focus.Focused!.Name);
        Assert.Equal(Color.White, screen.Game.Object("KeyboardFocusFrame").GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Page_buttons_open_their_address_and_an_unset_one_is_not_shown()
    {
        // Passing settings replaces the defaults. The website is only white space and the privacy
        // page is absent, and both must hide their button.
        using var screen = new SettingsScreen(settings: new Dictionary<string, string>
        {
            [GameLinks.HelpPageKey] = "https://gridlark.test/help",
            [GameLinks.WebsiteKey] = " ",
        });
        Assert.False(screen.Visible("WebsiteButton"));
        Assert.False(screen.Visible("PrivacyButton"));
        screen.Press("HelpPageButton");
        Assert.Equal(["https://gridlark.test/help"], screen.Game.Device.Opened);
    }

    [Fact]
    public void Relative_addresses_resolve_against_the_game_server()
    {
        // A relative address needs a server to resolve against and gives null without one. Full
        // web addresses are trimmed and kept as they are, while empty text, other schemes and a
        // value starting with two slashes, which would name another host, give null.
        var server = new Uri("http://127.0.0.1:5000/");
        Assert.Equal("http://127.0.0.1:5000/contact", GameLinks.Resolve("contact", server));
        Assert.Equal("http://127.0.0.1:5000/welcome/", GameLinks.Resolve("/welcome/", server));
        Assert.Equal("https://x.test/a?b=1", GameLinks.Resolve(" https://x.test/a?b=1 ", server));
        Assert.Null(GameLinks.Resolve("contact", null));
        Assert.Null(GameLinks.Resolve("", server));
        Assert.Null(GameLinks.Resolve("mailto:a@b.test", server));
        Assert.Null(GameLinks.Resolve("//evil.test/x", server));
        Assert.Null(GameLinks.Resolve("file:///etc/passwd", server));
    }

    [Theory]
    // the button that opens a dialog, the dialog
    [InlineData("SignInButton", "LoginPanel")]
    [InlineData("SignUpButton", "RegisterPanel")]
    [InlineData("ContactButton", "ContactPanel")]
    public void An_open_dialog_lies_above_every_button_of_the_screen(string opener, string dialog)
    {
        using var screen = new SettingsScreen();
        // The centres are taken before the dialog opens, and the dialog's own buttons are left out
        // since they are meant to be on top.
        var buttons = screen.Game.Run(() => screen.Game.Engine.Scenes.FindObjectsOfType<Button>()
            .Where(b => b.GameObject != screen.Game.Host.Find(dialog) && !Within(b.GameObject, dialog))
            .Select(b => (b.GameObject.Name, b.GameObject.Transform.WorldCentre)).ToList());
        Assert.NotEmpty(buttons);

        screen.Press(opener);

        Assert.True(screen.Visible(dialog));
        foreach (var (name, centre) in buttons)
        {
            // The topmost object at each old button centre must be the dialog or something inside
            // it. No hit at all fails too, so the dialog has to cover all these points.
            var top = screen.Game.Run(() => screen.Game.Engine.Input.HitTest(centre).Top);
            Assert.True(top is not null && (top.Name == dialog || Within(top, dialog)), name + " should lie under " + dialog);
        }
    }

    /// <summary>
    /// Compares names, starting at the parent, so an object does not count as within itself;
    /// callers test the object's own name separately.
    /// </summary>
    private static bool Within(GameObject go, string ancestor)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
        {
            if (p.Name == ancestor) return true;
        }
        return false;
    }

    [Fact]
    public void The_three_panels_stand_equally_far_apart()
    {
        using var screen = new SettingsScreen();
        // The names must run from top to bottom, because each gap is the lower edge of one panel
        // minus the upper edge of the next. With edges at 300 and 280 the gap is 20; in the wrong
        // order it would be negative.
        var panels = screen.Game.Run(() => new[] { "GamePanel", "AccountPanel", "HelpPanel" }
            .Select(n => screen.Game.Host.Find(n)!.Transform.WorldBounds).ToArray());

        var gaps = panels.Zip(panels.Skip(1), (upper, lower) => upper.Min.Y - lower.Max.Y).ToArray();

        Assert.All(gaps, g => Assert.True(g >= Gridlark.Scenes.Ui.Sizes.Padding, $"gap {g}"));
        // Three panels give two gaps, which may differ by half a unit for rounding.
        Assert.Equal(gaps[0], gaps[1], 0.5f);
    }
}
