using System.Globalization;
using System.Runtime.InteropServices;
using Gridlark.Engine;

namespace Gridlark.Platform;

public sealed class DesktopDevice : IDevice
{
    private readonly Func<string, bool> _openUrl;
    private readonly Action<string> _logWarning;

    /// <param name="openUrl">Hands a checked link to the desktop (the host: the browser, or a record in tests).</param>
    /// <param name="logWarning">Where refused links are reported.</param>
    public DesktopDevice(Func<string, bool> openUrl, Action<string> logWarning)
    {
        _openUrl = openUrl;
        _logWarning = logWarning;
    }

    public string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    public string Platform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? "Linux"
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "OSX"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "Windows"
        : RuntimeInformation.OSDescription;

    public bool IsAndroid => OperatingSystem.IsAndroid();

    /// <summary>The culture's neutral language as one word of letters ("English", "German", "ChineseSimplified");
    /// the invariant culture counts as English.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var neutral = culture;
        while (!neutral.IsNeutralCulture && !Equals(neutral.Parent, CultureInfo.InvariantCulture) && neutral.Parent != neutral)
        {
            neutral = neutral.Parent;
        }
        if (Equals(neutral, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(neutral.Name))
        {
            return "English";
        }
        var name = new string(neutral.EnglishName.Where(char.IsAsciiLetter).ToArray());
        return name.Length == 0 ? "English" : name;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlOpener.IsSafe(url))
        {
            _logWarning("Refused to open a link that is not http, https or mailto.");
            return false;
        }
        return _openUrl(url);
    }
}
