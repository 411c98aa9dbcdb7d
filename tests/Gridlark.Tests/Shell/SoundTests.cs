/*
 * Checks which clips ButtonClicks hands to the engine's audio for a given sound setting, device
 * and assets folder. Most tests store the setting with SetSound, press through TestGame.Run and
 * compare Played, in order, with the names they expect. xUnit builds a new instance for each case,
 * so _game is fresh and no case sees clips played by another. The last test only reads the headers
 * of the WAV files in the output folder.
 */
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Shell;

public sealed class SoundTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    private IReadOnlyList<string> Played => _game.Engine.Audio.Played.Select(p => p.Sound.Name).ToArray();

    /// <summary>
    /// Null deletes the key instead of storing a value, so a test can see what the game does when
    /// the setting was never saved.
    /// </summary>
    private void SetSound(int? value) => _game.Run(() =>
    {
        if (value is { } v)
        {
            _game.Engine.Prefs.SetInt(SettingsHandler.SoundKey, v);
        }
        else
        {
            _game.Engine.Prefs.DeleteKey(SettingsHandler.SoundKey);
        }
    });

    /// <summary>
    /// Off is not just 0: the cases expect sound for a missing key or exactly 1, and silence for 2.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sounds_play_only_while_the_setting_is_on(int? stored, bool heard)
    {
        SetSound(stored);
        _game.Run(() =>
        {
            var sounds = ButtonClicks.Instance!;
            sounds.PlayButtonClickSound();
            sounds.PlayMyGameBoardClick();
            sounds.PlayOpponentGameBoardClick();
        });
        var expected = heard
            ? new[] { ButtonClicks.ButtonClickSound, ButtonClicks.MyMoveSound, ButtonClicks.OpponentMoveSound }
            : [];
        Assert.Equal(expected, Played);
    }

    [Fact]
    public void Switching_sounds_on_is_heard_at_the_next_press_and_presses_restart_the_click()
    {
        SetSound(0);
        _game.Run(() => ButtonClicks.Instance!.PlayButtonClickSound());
        SetSound(1);
        // Both presses run in one action, so the second does not wait for the first clip to end.
        // Two entries, not three, also show that the press made while the setting was 0 is not
        // replayed later.
        _game.Run(() =>
        {
            ButtonClicks.Instance!.PlayButtonClickSound();
            ButtonClicks.Instance!.PlayButtonClickSound();
        });
        Assert.Equal(new[] { ButtonClicks.ButtonClickSound, ButtonClicks.ButtonClickSound }, Played);
    }

    [Fact]
    public void Without_a_sound_device_nothing_plays_and_nothing_breaks()
    {
        _game.Host.RecordingAudio.IsAvailable = false;
        _game.Run(() => ButtonClicks.Instance!.PlayButtonClickSound());
        Assert.Empty(Played);
        Assert.Empty(_game.Host.RecordingAudio.Played);
    }

    [Fact]
    public void Missing_sound_files_are_skipped_silently()
    {
        var assets = Directory.CreateTempSubdirectory("gridlark-nosound-");
        try
        {
            // This game is disposed at the end of the try block, before the finally block deletes
            // the folder it reads from.
            using var game = new TestGame(assetsFolder: assets.FullName);
            game.Run(() => ButtonClicks.Instance!.PlayMyGameBoardClick());
            Assert.Empty(game.Engine.Audio.Played);
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_shipped_clips_are_short_mono_pcm_wav_files()
    {
        foreach (var name in new[] { "Bubble Sound", "WhooshX", "WhooshY" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", name + ".wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 20)); // PCM
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // mono
            var rate = BitConverter.ToInt32(bytes, 24);
            // With a plain 44-byte header, offset 40 holds the size of the sample data in bytes.
            // Halving it gives the count of 16-bit mono samples: 8820 bytes at a rate of 44100 are
            // 4410 samples, or 0.1 seconds.
            var seconds = BitConverter.ToInt32(bytes, 40) / 2.0 / rate;
            Assert.InRange(seconds, 0.05, 0.5);
        }
    }
}
