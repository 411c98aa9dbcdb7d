/*
 * Checks how DesktopDevice turns a culture into a language word and which links it passes to its
 * opener, here a delegate that records them instead of launching anything.
 */
using System.Globalization;
using Gridlark.Platform;

namespace Gridlark.Tests.Platform;

public sealed class DesktopDeviceTests
{
    /// <summary>
    /// The region is dropped, so de-AT gives German. The empty name is the invariant culture, which
    /// counts as English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("de-AT", "German")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("", "English")]
    public void The_system_language_is_the_culture_language_as_one_plain_word(string culture, string expected)
    {
        Assert.Equal(expected, DesktopDevice.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://127.0.0.1:5000/page", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_reach_the_desktop(string url, bool handedOver)
    {
        var opened = new List<string>();
        var warnings = new List<string>();
        var device = new DesktopDevice(u => { opened.Add(u); return true; }, warnings.Add);

        Assert.Equal(handedOver, device.OpenUrl(url));
        Assert.Equal(handedOver ? [url] : Array.Empty<string>(), opened);
        // A refused link returns false, never reaches the opener and leaves exactly one warning.
        Assert.Equal(handedOver ? 0 : 1, warnings.Count);
    }
}
