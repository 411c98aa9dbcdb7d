using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Gridlark.Platform;

public sealed class DesktopDevice : IDevice
{
    private readonly Action<string> _logWarning;

    /// <param name="logWarning">Where refused or failed links are reported.</param>
    public DesktopDevice(Action<string> logWarning)
    {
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
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            _logWarning("Refused to open a link that is not http, https or mailto.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "explorer.exe";
            }
            else if (OperatingSystem.IsMacOS())
            {
                start.FileName = "open";
            }
            else
            {
                start.FileName = "xdg-open";
            }
            // The link travels as one argument, never through a shell.
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _logWarning($"Could not open a link: {e.Message}");
            return false;
        }
    }
}
