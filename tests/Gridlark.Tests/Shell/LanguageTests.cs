/*
 * Checks how LanguageManager chooses a language file, parses it and answers lookups, and that the
 * shipped files agree with each other. Most tests start a TestGame with a given system language or
 * assets folder and reach the manager through LanguageManager.Instance inside Run. Others call the
 * static Parse directly, to build a small table or to see a document refused. The failures tested
 * here show up as empty text, a null document or a logged error, not as exceptions.
 */
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Tests.Shell;

public sealed class LanguageTests
{
    /// <summary>
    /// Resolved from the folder of the test binaries, so it does not depend on the working
    /// directory of the test run.
    /// </summary>
    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// An unknown language, a name shaped like a relative path and an empty name all end at
    /// English. LoadedLanguage reports the file that was used, not the one asked for: "Klingon"
    /// gives "English".
    /// </summary>
    [Theory]
    [InlineData("English", "English", "SINGLE PLAYER")]
    [InlineData("German", "German", "EINZELSPIELER")]
    [InlineData("Spanish", "Spanish", "UN JUGADOR")]
    [InlineData("Klingon", "English", "SINGLE PLAYER")]
    [InlineData("../Sounds/WhooshX", "English", "SINGLE PLAYER")]
    [InlineData("", "English", "SINGLE PLAYER")]
    public void The_system_language_picks_its_file_and_falls_back_to_English(string systemLanguage, string loaded, string singlePlayer)
    {
        using var game = new TestGame(systemLanguage: systemLanguage);
        var manager = game.Run(() => LanguageManager.Instance)!;
        Assert.Equal(loaded, manager.LoadedLanguage);
        Assert.Equal(singlePlayer, game.Run(() => manager.GetString("single_player")));
    }

    [Fact]
    public void Every_shipped_language_names_the_same_texts_as_English()
    {
        var folder = Path.Combine(ShippedAssets, "Languages");
        var english = Names(Path.Combine(folder, "English.xml"));
        var files = Directory.GetFiles(folder, "*.xml");
        // With English.xml alone, the loop would only compare that file with itself and prove
        // nothing.
        Assert.True(files.Length >= 2);
        foreach (var file in files)
        {
            Assert.Equal(english, Names(file));
        }

        // Collects the name attributes of the root's child elements in sorted order, skipping
        // comments and whitespace nodes. The order within a file therefore does not matter, while
        // a missing, extra or repeated name makes the arrays differ.
        static string[] Names(string path)
        {
            var document = LanguageManager.Parse(File.ReadAllText(path));
            Assert.NotNull(document);
            return document.DocumentElement!.ChildNodes.OfType<System.Xml.XmlElement>()
                .Select(e => e.GetAttribute("name")).Order().ToArray();
        }
    }

    [Fact]
    public void A_missing_name_gives_empty_text_and_an_error()
    {
        using var game = new TestGame();
        var text = game.Run(() => LanguageManager.Instance!.GetString("no_such_text"));
        Assert.Equal("", text);
        Assert.True(game.LogHas("The specified string does not exist: no_such_text", LogLevel.Error));
    }

    [Fact]
    public void A_repeated_name_ends_the_loading_and_keeps_what_came_before()
    {
        using var game = new TestGame();
        var manager = game.Run(() => LanguageManager.Instance)!;
        var xml = LanguageManager.Parse("""
            <strings>
              <string name="a">first</string>
              <other name="b">second</other>
              <string name="a">again</string>
              <string name="c">never</string>
            </strings>
            """)!;

        // Replaces the table loaded at start, so the count covers only this document. The tag is
        // not looked at, which is why "b" counts although its element is called other. The second
        // "a" ends the reading before "c", leaving "a" and "b", and "a" keeps its first text.
        game.Run(() => manager.SetLanguage(xml, "Test"));

        Assert.Equal(2, manager.Count);
        Assert.Equal("first", game.Run(() => manager.GetString("a")));
        Assert.Equal("second", game.Run(() => manager.GetString("b")));
        Assert.Equal("", game.Run(() => manager.GetString("c")));
        Assert.True(game.LogHas("names 'a' twice", LogLevel.Error));
    }

    /// <summary>
    /// With null there is no Languages folder at all; the second case is malformed, since its
    /// string element is never closed. German is missing in both, so the fallback to English is
    /// tried and fails too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("<strings><string name=\"a\">broken</strings>")]
    public void Without_a_usable_file_the_table_is_empty(string? englishFile)
    {
        var assets = Directory.CreateTempSubdirectory("gridlark-assets-");
        try
        {
            if (englishFile is not null)
            {
                Directory.CreateDirectory(Path.Combine(assets.FullName, "Languages"));
                File.WriteAllText(Path.Combine(assets.FullName, "Languages", "English.xml"), englishFile);
            }
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it reads from.
            using var game = new TestGame(assetsFolder: assets.FullName, systemLanguage: "German");
            var manager = game.Run(() => LanguageManager.Instance)!;
            Assert.Equal(0, manager.Count);
            Assert.Equal("", game.Run(() => manager.GetString("single_player")));
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        // The raw literal drops the common indentation, so the XML declaration stands at the very
        // first character, as XML requires. Otherwise the parsing could fail for that reason and
        // not because of the document type.
        const string withEntity = """
            <?xml version="1.0"?>
            <!DOCTYPE strings [ <!ENTITY big "expanded"> ]>
            <strings><string name="a">&big;</string></strings>
            """;
        Assert.Null(LanguageManager.Parse(withEntity));
    }
}
