/*
 * Covers what the engine keeps on or reads from disk: the preference store, named resources, the
 * log and the screenshot file. Every test works in its own temporary folder, since xUnit creates a
 * new instance of the class, and with it a new random folder name, for each case. Persistence is
 * checked by opening a second PlayerPrefs on the same path, which stands for the next start of the
 * program. Crashes are simulated by throwing from a hook inside Save.
 */
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridlark-storage-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new(false, null);

    public void Dispose()
    {
        // Some tests never write anything, so the folder may not exist. The exception for a
        // missing directory derives from IOException and is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// A private type of its own lets Assert.Throws tell the planned interruption apart from a real
    /// failure in Save.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void Values_survive_a_save_and_the_file_is_owner_only()
    {
        var prefs = new PlayerPrefs(PrefsPath, _log);
        prefs.SetInt("game_mode", 1);
        prefs.SetString("username", "Ann \u00e9\u20ac");
        // The same key is set first as a number and then as text. The second call must drop the
        // number, so GetInt later falls back to its default of 7.
        prefs.SetInt("switch", 3);
        prefs.SetString("switch", "now text");
        Assert.True(prefs.Save());

        var again = new PlayerPrefs(PrefsPath, _log);
        Assert.Equal(1, again.GetInt("game_mode"));
        Assert.Equal("Ann \u00e9\u20ac", again.GetString("username"));
        Assert.Equal(7, again.GetInt("switch", 7)); // a key holds one type: the last set
        Assert.Equal("now text", again.GetString("switch"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        Assert.False(again.HasKey("missing"));
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws, hence the check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    /// <summary>
    /// These steps all come before the new file takes the old one's place, so at each of them the
    /// old content has to stay intact.
    /// </summary>
    [Theory]
    [InlineData(PlayerPrefs.SaveStep.TempCreated)]
    [InlineData(PlayerPrefs.SaveStep.HalfWritten)]
    [InlineData(PlayerPrefs.SaveStep.TempWritten)]
    [InlineData(PlayerPrefs.SaveStep.TempSynced)]
    [InlineData(PlayerPrefs.SaveStep.BeforeRename)]
    public void A_save_interrupted_at_any_step_leaves_the_old_content_readable(PlayerPrefs.SaveStep step)
    {
        var prefs = new PlayerPrefs(PrefsPath, _log);
        prefs.SetString("username", "old");
        Assert.True(prefs.Save());

        prefs.SetString("username", "new");
        // Save calls the hook with its current step, and throwing there abandons the save at that
        // point. The first Save ran without the hook, so a complete old file exists.
        prefs.FaultHook = s => { if (s == step) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => prefs.Save());
        Assert.NotEmpty(Directory.GetFiles(_dir, "*.tmp")); // the crash left its temporary file

        // A log of its own means the check below sees only what this reopening wrote: leftovers
        // from an interrupted save are routine and must cause no warning or error.
        var reader = new EngineLog(false, null);
        var after = new PlayerPrefs(PrefsPath, reader);
        Assert.Equal("old", after.GetString("username"));
        Assert.DoesNotContain(reader.Lines, l => l.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp")); // cleaned up on the next start

        after.SetString("username", "new");
        Assert.True(after.Save());
        Assert.Equal("new", new PlayerPrefs(PrefsPath, _log).GetString("username"));
    }

    /// <summary>
    /// The cases are JSON cut off midway, plain text, valid JSON with an array at the root, a value
    /// of the wrong type, and an empty file. Being parseable is therefore not enough; the shape has
    /// to match too.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        var log = new EngineLog(false, null);
        var prefs = new PlayerPrefs(PrefsPath, log);
        Assert.Empty(prefs.Keys);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged"));
        // The file is renamed, not deleted or overwritten, so its content stays available under
        // the damaged name while the original path is free for the next save.
        Assert.False(File.Exists(PrefsPath));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        prefs.SetInt("x", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new PlayerPrefs(PrefsPath, _log).GetInt("x"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_forget_values()
    {
        var prefs = new PlayerPrefs(PrefsPath, _log);
        prefs.SetInt("a", 1);
        prefs.SetString("b", "x");
        prefs.DeleteKey("a");
        Assert.False(prefs.HasKey("a"));
        Assert.True(prefs.HasKey("b"));
        prefs.DeleteAll();
        Assert.Empty(prefs.Keys);
    }

    /// <summary>
    /// Names are given without an extension and relative to the assets folder. Names that climb
    /// out, are absolute or are empty give null just like missing ones, without throwing.
    /// </summary>
    [Theory]
    [InlineData("Languages/English", true)]
    [InlineData("Sounds/WhooshX", false)]
    [InlineData("Languages/Klingon", false)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Resources_load_by_name_and_missing_ones_are_null(string name, bool found)
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Languages"));
        File.WriteAllText(Path.Combine(assets, "Languages", "English.xml"), "<language/>");
        // This file lies beside the assets folder, where "../secret" points, and the name must
        // still load nothing.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "no");
        var resources = new Resources(assets, _log);
        Assert.Equal(found, resources.LoadText(name) != null);
        // Only an XML file exists under the name, so the sound and picture loaders must return
        // null even in the row where the text is found.
        Assert.Null(resources.LoadSound(name));
        Assert.Null(resources.LoadPicture(name));
    }

    [Fact]
    public void Pictures_registered_in_code_load_by_name_and_sounds_play_only_with_a_device()
    {
        using var host = new HeadlessHost();
        var assets = Path.Combine(_dir, "assets", "Sounds");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "Bubble Sound.wav"), new byte[44]);
        var resources = new Resources(Path.Combine(_dir, "assets"), _log);
        var cross = Picture.Vector("X", ShapeKind.Cross, Color.FromHex("#FF6B6B"));
        resources.RegisterPicture("X", cross);
        // A registered picture needs no file, and the very same instance comes back.
        Assert.Same(cross, resources.LoadPicture("X"));

        var sound = resources.LoadSound("Sounds/Bubble Sound");
        Assert.NotNull(sound);
        host.Run(() =>
        {
            var source = new GameObject("Sounds").AddComponent<AudioSource>();
            // Of the three calls just this one is recorded: the second finds the device
            // unavailable and the third has no sound to play. Neither of those may throw.
            source.PlayOneShot(sound);
            host.RecordingAudio.IsAvailable = false;
            source.PlayOneShot(sound);
            source.PlayOneShot(null);
        });
        Assert.Equal(new[] { "Sounds/Bubble Sound" }, host.RecordingAudio.Played);
    }

    [Fact]
    public void Log_keeps_lines_and_writes_the_rolling_file()
    {
        var folder = Path.Combine(_dir, "logs");
        // The using block closes the log before the file is read, so everything written is on disk
        // by then.
        using (var log = new EngineLog(false, folder))
        {
            log.Info("HAS NET: True");
            log.Warning("careful");
            log.Error("broken");
            Assert.True(log.Contains("HAS NET: ", LogLevel.Info));
            Assert.Equal(3, log.Lines.Count);
        }
        var text = File.ReadAllText(Path.Combine(folder, "gridlark.log"));
        Assert.Contains("WARNING careful", text);
        // Level names are padded to the width of WARNING, seven characters, which leaves three
        // spaces after ERROR.
        Assert.Contains("ERROR   broken", text);
    }

    [Fact]
    public void Log_rolls_its_file_past_a_megabyte_and_keeps_three_old_ones()
    {
        var folder = Path.Combine(_dir, "roll");
        using (var log = new EngineLog(false, folder))
        {
            var line = new string('x', 1000);
            // 4500 lines of 1000 characters come to over 4.5 million bytes, enough to fill a
            // megabyte file four times. The oldest of the four rolled files must be dropped, so .3
            // exists and .4 does not.
            for (var i = 0; i < 4500; i++) log.Info(line);
        }
        Assert.True(File.Exists(Path.Combine(folder, "gridlark.log.1")));
        Assert.True(File.Exists(Path.Combine(folder, "gridlark.log.3")));
        Assert.False(File.Exists(Path.Combine(folder, "gridlark.log.4")));
        // The limit lies a little above 1024 KB, which leaves room for the line that crosses the
        // mark.
        Assert.True(new FileInfo(Path.Combine(folder, "gridlark.log")).Length < 1100 * 1024);
    }

    [Fact]
    public void The_headless_screenshot_leaves_a_picture_file_at_the_path()
    {
        using var host = new HeadlessHost();
        // Neither the temporary folder nor "shots" exists yet, so TakeScreenshot has to create the
        // directories itself.
        var path = Path.Combine(_dir, "shots", "share.png");
        Assert.True(host.Engine.Host.TakeScreenshot(path));
        Assert.True(Picture.LooksLikeImage(File.ReadAllBytes(path)));
    }
}
