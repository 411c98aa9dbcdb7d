using System.Diagnostics;
using Gridlark.Backend;

namespace Gridlark.Server.Tests;

/// <summary>Runs only where a small tmpfs can be mounted (root on Linux); otherwise skipped with the reason.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(Probe);

    public TmpfsFactAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs mount needs Linux";
        var dir = Path.Combine(Path.GetTempPath(), "gridlark-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (!SmallDisk.Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir)) return "mounting a tmpfs is not allowed here (needs root)";
            SmallDisk.Run("umount", dir);
            return null;
        }
        finally { Directory.Delete(dir); }
    }
}

/// <summary>A tmpfs of a few megabytes, filled up and freed by the test.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "gridlark-small-disk-" + Guid.NewGuid().ToString("N"));
    private string Filler => Path.Combine(Folder, "filler");

    public SmallDisk(int megabytes)
    {
        Directory.CreateDirectory(Folder);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m,mode=0700", "tmpfs", Folder)) throw new InvalidOperationException("mount failed");
    }

    /// <summary>Writes a file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        var one = new byte[1];
        try { while (true) { f.Write(one); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(Filler);

    public static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public sealed class FullDiskTests
{
    /// <summary>
    /// The database's log may still have room in pages it already holds: contact messages (the longest kind) use it up,
    /// so the next write surely needs space the disk no longer has.
    /// </summary>
    private static async Task UntilWritesFailAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        var text = new string('m', Gridlark.Server.Services.ContactMessages.MaxMessage);
        for (var i = 0; i < 2000; i++)
        {
            var clock = Stopwatch.StartNew();
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["game"] = "Gridlark", ["name"] = "Ann", ["email"] = "a@example.test", ["message"] = text });
            using var resp = await http.PutAsync("contact", form);
            if (resp.IsSuccessStatusCode) continue;
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, resp.StatusCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"refusal took {clock.Elapsed}");
            return;
        }
        Assert.Fail("the full disk never refused a write");
    }

    [TmpfsFact]
    public async Task A_full_disk_refuses_writes_fast_keeps_reads_and_recovers_when_space_is_freed()
    {
        using var disk = new SmallDisk(8);
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0", DataFolder = Path.Combine(disk.Folder, "data"), PasswordIterations = 1000,
            LoginRequestsPerMinute = 100_000, RegistrationsPerHour = 100_000, ContactMessagesPerHour = 100_000, ChallengesToOnePlayerPerHour = 100_000, PublicGamesPerHour = 100_000, SweepSeconds = 0.2,
        };
        var server = await GridlarkServerHost.StartAsync(options);
        var stopped = false;
        try
        {
            await using var a = await TestPlayer.RegisterAsync(server.Address);
            await using var b = await TestPlayer.RegisterAsync(server.Address);
            var (x, o, id) = await Match.PublicGameAsync(a, b, 0);
            Assert.False((await x.Ask(Match.Turn(id, "X", 0))).HasErrors);
            await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 0);

            disk.Fill();
            await UntilWritesFailAsync(server.Address);
            // Several writes in a row, each refused quickly with the same clear error, and none of them applied.
            for (var i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                var refused = await o.Ask(Match.Turn(id, "O", 4));
                Assert.True(refused.HasErrors, refused.ToString());
                Assert.Equal("STORAGE_FULL", refused.Errors.GetString("server"));
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"refusal took {clock.Elapsed}");
            }
            // A burst from many players at once is refused as fast: nothing queues up behind attempts that cannot succeed.
            var burst = Stopwatch.StartNew();
            var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => o.Client.SendAsync<ChallengeActionResponse>("logChallengeEvent", Match.Turn(id, "O", 4).Body)));
            Assert.All(answers, r => Assert.Equal("STORAGE_FULL", r.Errors.GetString("server")));
            Assert.True(burst.Elapsed < TimeSpan.FromSeconds(5), $"burst took {burst.Elapsed}");
            // Reads go on while the disk is full.
            var list = await x.Ask(new ListChallengeRequest().SetState("RUNNING").SetShortCode(Wire.ChallengeShortCode));
            Assert.False(list.HasErrors, list.ToString());
            Assert.Contains(list.ChallengeInstances, c => c.ChallengeId == id && c.NextPlayer == o.Id);

            disk.Free();
            // No restart: the same move now goes through, which also shows the refused ones were never applied.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            ChallengeActionResponse moved;
            while ((moved = await o.Ask(Match.Turn(id, "O", 4))).HasErrors && DateTime.UtcNow < until) await Task.Delay(200);
            Assert.False(moved.HasErrors, moved.ToString());
            await x.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 4);
            Assert.False((await x.Ask(Match.Turn(id, "X", 1))).HasErrors);
            await o.Expect<ChallengeTurnTakenMessage>(m => m.Challenge?.ScriptData?.GetNumber("position") == 1);

            // A full disk again, then the stop: it must not hang on the stuck writes.
            disk.Fill();
            await UntilWritesFailAsync(server.Address);
            Assert.True((await o.Ask(Match.Turn(id, "O", 5))).HasErrors);
            var stop = Stopwatch.StartNew();
            await server.DisposeAsync();
            stopped = true;
            Assert.True(stop.Elapsed < TimeSpan.FromSeconds(10), $"stop took {stop.Elapsed}");
        }
        finally
        {
            if (!stopped) await server.DisposeAsync();
        }
    }
}
