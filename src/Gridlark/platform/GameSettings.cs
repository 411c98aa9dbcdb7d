using System.Text.Json;

namespace Gridlark.Platform;

/// <summary>
/// The game's settings: <c>appsettings.json</c> beside the executable, overridden by environment variables named
/// <c>GRIDLARK_</c> + the key with "__" for each ":" (for example <c>GRIDLARK_Store__PageUrl</c>).
/// Keys are "Section:Name", compared without regard to case.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "GRIDLARK_";

    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public GameSettings(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (key, value) in values) _values[key] = value;
    }

    /// <summary>The value for <paramref name="key"/>, or <paramref name="fallback"/> when it is absent or blank.</summary>
    public string Get(string key, string fallback = "") =>
        _values.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value : fallback;

    /// <summary>Reads the settings file in <paramref name="folder"/> (a missing or broken file gives no values, with a
    /// warning for a broken one) and then the environment.</summary>
    public static GameSettings Load(string folder, IDictionary<string, string?> environment, Action<string> logWarning)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
                {
                    CommentHandling = JsonCommentHandling.Skip,
                    AllowTrailingCommas = true,
                });
                Flatten(document.RootElement, "", values);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                logWarning($"Settings file {FileName} could not be read: {e.Message}");
            }
        }
        foreach (var (name, value) in environment)
        {
            if (value == null || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            values[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        return new GameSettings(values);
    }

    /// <summary>These settings with command-line values laid over them: "--Section:Name=VALUE" or "--Section:Name VALUE".</summary>
    public GameSettings WithCommandLine(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(_values, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            var equals = arg.IndexOf('=');
            if (equals > 2) values[arg[2..equals]] = arg[(equals + 1)..];
            else if (i + 1 < args.Count) values[arg[2..]] = args[++i];
        }
        return new GameSettings(values);
    }

    /// <summary>The settings of this run: the file beside the executable and the process environment.</summary>
    public static GameSettings FromProcess(Action<string> logWarning)
    {
        var environment = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
            environment[(string)entry.Key] = entry.Value as string;
        return Load(AppContext.BaseDirectory, environment, logWarning);
    }

    private static void Flatten(JsonElement element, string prefix, Dictionary<string, string> values)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                    Flatten(property.Value, prefix.Length == 0 ? property.Name : prefix + ":" + property.Name, values);
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray()) Flatten(item, prefix + ":" + index++, values);
                break;
            case JsonValueKind.String:
                values[prefix] = element.GetString() ?? "";
                break;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                break;
            default:
                values[prefix] = element.GetRawText();
                break;
        }
    }
}
