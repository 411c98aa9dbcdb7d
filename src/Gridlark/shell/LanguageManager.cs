using System.Xml;
using Gridlark.Engine;
using Gridlark.Platform;

namespace Gridlark.Shell;

/// <summary>The table of texts by name, loaded once per run from the language file of the system language, or the
/// English file when that language has none.</summary>
public sealed class LanguageManager : Singleton<LanguageManager>
{
    public const string DefaultLanguage = "English";

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    public string? LoadedLanguage { get; private set; }

    public int Count => _strings.Count;

    public override void Awake()
    {
        var device = Engine.Services.Get<IDevice>();
        var language = device?.SystemLanguage ?? DefaultLanguage;
        // Only plain names reach the resource path.
        if (language.Length == 0 || !language.All(char.IsAsciiLetter))
        {
            language = DefaultLanguage;
        }

        var text = Engine.Resources.LoadText("Languages/" + language);
        if (text is null)
        {
            language = DefaultLanguage;
            text = Engine.Resources.LoadText("Languages/" + DefaultLanguage);
        }
        if (text is null)
        {
            _strings.Clear();
            Engine.Log.Error("No language file found; every text will be empty.");
            return;
        }

        var document = Parse(text);
        if (document is null)
        {
            _strings.Clear();
            Engine.Log.Error($"The language file '{language}' is not valid XML; every text will be empty.");
            return;
        }
        SetLanguage(document, language);
    }

    /// <summary>Replaces the table with the entries of <paramref name="xml"/>: each child element of the root gives
    /// its "name" attribute and its inner text. A repeated name ends the loading; entries before it stay.</summary>
    public void SetLanguage(XmlDocument xml, string language)
    {
        _strings.Clear();
        LoadedLanguage = language;
        var root = xml.DocumentElement;
        if (root is null)
        {
            return;
        }
        foreach (var entry in root.ChildNodes.OfType<XmlElement>())
        {
            var name = entry.GetAttribute("name");
            if (!_strings.TryAdd(name, entry.InnerText))
            {
                Engine.Log.Error($"The language file '{language}' names '{name}' twice; loading stopped there.");
                return;
            }
        }
    }

    /// <summary>The text named <paramref name="stringName"/>, or "" (with an error in the log) when there is none.</summary>
    public string GetString(string stringName)
    {
        if (_strings.TryGetValue(stringName, out var value))
        {
            return value;
        }
        Engine.Log.Error("The specified string does not exist: " + stringName);
        return "";
    }

    /// <summary>Reads XML text without document types or external resources.</summary>
    public static XmlDocument? Parse(string text)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var document = new XmlDocument { XmlResolver = null };
            document.Load(reader);
            return document;
        }
        catch (XmlException)
        {
            return null;
        }
    }
}
