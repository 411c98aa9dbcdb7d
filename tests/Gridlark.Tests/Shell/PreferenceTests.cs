/*
 * Checks what the game keeps in its preferences: the defaults of a fresh installation, the values
 * the first start writes, the keys a logout removes, and the login state read from the backend
 * token. Each test that needs a game creates its own, so it starts from empty preferences. To
 * prove that a value reached the disk, tests read the file itself or open a second PlayerPrefs on
 * the same path, which cannot see the first one's memory.
 */
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Shell;

public sealed class PreferenceTests
{
    [Fact]
    public void A_fresh_installation_reads_the_documented_defaults()
    {
        using var game = new TestGame();
        var prefs = game.Engine.Prefs;
        game.Run(() =>
        {
            Assert.False(prefs.HasKey(SettingsHandler.SoundKey));
            Assert.Equal(0, prefs.GetInt(SettingsHandler.GameModeKey));
            foreach (var key in Consts.AccountKeys)
            {
                Assert.Equal("", prefs.GetString(key));
            }
            Assert.False(prefs.HasKey(Consts.SpamNotifications));
            Assert.Equal(0, prefs.GetInt(PreferenceKeys.RateDialogFirst));
            Assert.Equal(0, prefs.GetInt(PreferenceKeys.NotificationOrder));
            Assert.Equal(0, prefs.GetInt(PreferenceKeys.CheckAppVersionLatestNumber));

            // Has to come after the HasKey check above, because this read has a side effect: when
            // the key is missing it stores 1 and writes the file.
            Assert.True(SettingsHandler.GetIfSoundEnabled());
            Assert.Equal(1, prefs.GetInt(SettingsHandler.SoundKey));
        });
        Assert.Contains(SettingsHandler.SoundKey, File.ReadAllText(prefs.FilePath));
    }

    [Fact]
    public void After_the_main_menu_has_started_once_sound_and_first_run_flags_are_stored()
    {
        using var game = new TestGame();
        game.Load(SceneNames.MainScreen);

        var reopened = new PlayerPrefs(game.Engine.Prefs.FilePath, game.Engine.Log);
        Assert.Equal(1, reopened.GetInt(SettingsHandler.SoundKey));
        Assert.Equal(1, reopened.GetInt(PreferenceKeys.RateDialogFirst));
    }

    [Fact]
    public void Logout_removes_the_five_account_keys_and_keeps_everything_else()
    {
        using var game = new TestGame();
        var prefs = game.Engine.Prefs;
        // The push token is listed here because it is not an account key and has to survive a
        // logout.
        string[] kept = [Consts.Token, SettingsHandler.SoundKey, SettingsHandler.GameModeKey,
            PreferenceKeys.CheckAppVersionLatestNumber, PreferenceKeys.CheckAppVersionLatestDate];
        game.Run(() =>
        {
            foreach (var key in Consts.AccountKeys)
            {
                prefs.SetString(key, "value of " + key);
            }
            prefs.SetString(Consts.Token, "push-token");
            prefs.SetInt(SettingsHandler.SoundKey, 0);
            prefs.SetInt(SettingsHandler.GameModeKey, 1);
            prefs.SetInt(PreferenceKeys.CheckAppVersionLatestNumber, 42);
            prefs.SetString(PreferenceKeys.CheckAppVersionLatestDate, "03/07/2026 18:05:09");

            // Nothing in this test saves the preferences, so the reopened copy below is right only
            // if this call writes the file itself.
            SettingsHandler.DeleteAccountKeys();
        });

        var reopened = new PlayerPrefs(prefs.FilePath, game.Engine.Log);
        // The key is passed as the message too, so a failure names the key that was left behind.
        Assert.All(Consts.AccountKeys, key => Assert.False(reopened.HasKey(key), key));
        Assert.All(kept, key => Assert.True(reopened.HasKey(key), key));
    }

    /// <summary>
    /// Reminders are scheduled and cancelled by these ids, so two equal ids would make one reminder
    /// stand for both. The account keys name stored data: renaming one would leave the old value
    /// out of reach on existing installations.
    /// </summary>
    [Fact]
    public void The_constants_keep_their_documented_values()
    {
        int[] ids = [Consts.NotificationId, Consts.NotificationId3, Consts.NotificationId7, Consts.NotificationId10,
            Consts.SpamNotificationId, Consts.SpamNotificationId5, Consts.SpamNotificationId8, Consts.SpamNotificationId30];
        Assert.Equal(new[] { 11, 33, 77, 10, 22, 55, 88, 30 }, ids);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(new[] { "username", "userId", "email", "facebook_user_id", "avatar" }, Consts.AccountKeys);
    }

    /// <summary>
    /// The two tests differ on blank tokens: for a token of only whitespace IsUserLoggedIn is true
    /// and GetIfUserLoggedIn is false. Both are false for a null token and for the text "0".
    /// </summary>
    public static TheoryData<bool, string?, bool, bool> LoginCases => new()
    {
        // client present, token, IsUserLoggedIn, GetIfUserLoggedIn
        { true, null, false, false },
        { true, "", true, false },
        { true, " \t", true, false },
        { true, "0", false, false },
        { true, "token-123", true, true },
        { false, "token-123", false, false },
    };

    [Theory]
    [MemberData(nameof(LoginCases))]
    public void The_two_login_tests_read_the_backend_token(bool clientPresent, string? token, bool isLoggedIn, bool getIfLoggedIn)
    {
        using var game = new TestGame();
        game.Backend.AuthToken = token;
        // The token stays set on the backend here, so the false results come from the missing
        // session service and not from a missing token.
        if (!clientPresent)
        {
            game.Engine.Services.Remove<Gridlark.Platform.IBackendSession>();
        }
        Assert.Equal(isLoggedIn, game.Run(SettingsHandler.IsUserLoggedIn));
        Assert.Equal(getIfLoggedIn, game.Run(SettingsHandler.GetIfUserLoggedIn));
    }
}
