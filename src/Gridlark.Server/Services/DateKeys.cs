using System.Globalization;

namespace Gridlark.Server.Services;

/// <summary>
/// Dates stored as keys (bonus days, claim periods): always Gregorian digits in the invariant culture, whatever the
/// server's locale, so a Thai or Arabic system locale writes the same keys as any other.
/// </summary>
public static class DateKeys
{
    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Month(DateTime utc) => utc.ToString("yyyy-MM", CultureInfo.InvariantCulture);
}
