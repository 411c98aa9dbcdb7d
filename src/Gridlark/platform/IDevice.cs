namespace Gridlark.Platform;

/// <summary>Facts about the machine the game runs on, and handing links to the system.</summary>
public interface IDevice
{
    /// <summary>The user's language as an English name without region, for example "English" or "German".</summary>
    string SystemLanguage { get; }

    /// <summary>The platform name, for example "Linux"; "Android" only on Android devices.</summary>
    string Platform { get; }

    bool IsAndroid { get; }

    /// <summary>Opens an http, https or mailto link in the user's default application. Anything else is refused.
    /// Returns whether the link was handed to the system.</summary>
    bool OpenUrl(string url);
}
