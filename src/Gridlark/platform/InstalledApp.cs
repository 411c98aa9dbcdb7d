using System.Reflection;

namespace Gridlark.Platform;

/// <summary>The installed game as the system knows it: its version code (the build number, set once in the build)
/// and its package name.</summary>
public sealed record InstalledApp(int VersionCode, string PackageName)
{
    public const string MetadataKey = "GridlarkVersionCode";

    /// <summary>This build, from the version code the build writes into the game's assembly.</summary>
    public static InstalledApp Current { get; } = FromAssembly(typeof(InstalledApp).Assembly);

    public static InstalledApp FromAssembly(Assembly assembly)
    {
        var text = assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == MetadataKey)?.Value;
        var code = int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : 0;
        return new InstalledApp(code, "gridlark");
    }
}
