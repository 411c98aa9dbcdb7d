using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;

namespace SceneHandlers;

/// <summary>The settings screen's handler. This file holds what other screens ask of it without the screen being
/// loaded: the sound and difficulty keys, the sound test and the two login tests.</summary>
public partial class SettingsHandler : Component
{
    /// <summary>int: 1 = sounds on, 0 = off; absent counts as on.</summary>
    public const string SoundKey = "sound_enabled";

    /// <summary>int: the computer player's difficulty, 0 = EASY (also when absent), 1 = HARD.</summary>
    public const string GameModeKey = "game_mode";

    /// <summary>Whether sounds are on. The first call of a fresh installation stores "on".</summary>
    public static bool GetIfSoundEnabled()
    {
        var prefs = GameEngine.Current.Prefs;
        if (!prefs.HasKey(SoundKey))
        {
            prefs.SetInt(SoundKey, 1);
            prefs.Save();
        }
        return prefs.GetInt(SoundKey, 1) == 1;
    }

    /// <summary>Forgets the signed-in player: deletes the five account keys together and flushes. The push token,
    /// the sound and difficulty choices and the version-check keys stay.</summary>
    public static void DeleteAccountKeys()
    {
        var prefs = GameEngine.Current.Prefs;
        foreach (var key in Consts.AccountKeys)
        {
            prefs.DeleteKey(key);
        }
        prefs.Save();
    }

    /// <summary>True when the backend client holds a token other than "0"; an empty token counts as logged in.</summary>
    public static bool IsUserLoggedIn()
    {
        var session = GameEngine.Current.Services.Get<IBackendSession>();
        var token = session?.AuthToken;
        return token is not null && token != "0";
    }

    /// <summary>True when the backend client holds a token that is neither empty, white space only, nor "0".</summary>
    public static bool GetIfUserLoggedIn()
    {
        var session = GameEngine.Current.Services.Get<IBackendSession>();
        var token = session?.AuthToken;
        return !string.IsNullOrWhiteSpace(token) && token != "0";
    }
}
