using System.Diagnostics;

namespace Gridlark.Platform;

/// <summary>
/// The alert through the desktop's dialog program: zenity (GNOME and most desktops) or kdialog (KDE), whichever is on
/// the PATH first. The texts go as separate arguments, never through a shell. The program runs on a thread of its
/// own; its answer is read from its exit code and output.
/// </summary>
public sealed class DesktopAlertDialog : IAlertDialog
{
    private readonly Func<string, string?> _findProgram;
    private readonly Action<string> _logWarning;

    public DesktopAlertDialog(Action<string> logWarning, Func<string, string?>? findProgram = null)
    {
        _logWarning = logWarning;
        _findProgram = findProgram ?? FindOnPath;
    }

    public bool IsAvailable => Program() is not null;

    public IDisposable? Show(AlertContent alert, Action<AlertAnswer> onAnswer)
    {
        var program = Program();
        if (program is null)
        {
            return null;
        }
        var psi = new ProcessStartInfo(program.Value.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in Arguments(program.Value.Kind, alert))
        {
            psi.ArgumentList.Add(argument);
        }
        Process process;
        try
        {
            process = Process.Start(psi) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _logWarning("The alert dialog could not be shown: " + e.Message);
            return null;
        }
        var handle = new Handle(process);
        var thread = new Thread(() =>
        {
            var answer = AlertAnswer.Cancelled;
            try
            {
                var output = process.StandardOutput.ReadToEnd();
                process.StandardError.ReadToEnd();
                process.WaitForExit();
                answer = handle.Closed ? AlertAnswer.Cancelled : Answer(program.Value.Kind, process.ExitCode, output, alert);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                answer = AlertAnswer.Cancelled;
            }
            finally
            {
                process.Dispose();
            }
            if (!handle.Closed)
            {
                onAnswer(answer);
            }
        })
        {
            IsBackground = true,
            Name = "Alert dialog",
        };
        thread.Start();
        return handle;
    }

    /// <summary>The program's arguments. zenity's extra buttons print their label, so its "Close" can be told from
    /// closing the window; kdialog's window close counts as its "no" button.</summary>
    public static List<string> Arguments(string kind, AlertContent alert)
    {
        var args = new List<string>();
        if (kind == "zenity")
        {
            args.AddRange(["--question", "--no-markup", "--switch", "--extra-button", alert.PositiveLabel, "--extra-button", alert.NegativeLabel, "--text", alert.Message]);
            if (alert.Title.Length > 0) args.AddRange(["--title", alert.Title]);
        }
        else
        {
            if (alert.Title.Length > 0) args.AddRange(["--title", alert.Title]);
            args.AddRange(["--yes-label", alert.PositiveLabel, "--no-label", alert.NegativeLabel, "--yesno", alert.Message]);
        }
        return args;
    }

    public static AlertAnswer Answer(string kind, int exitCode, string output, AlertContent alert)
    {
        if (kind == "zenity")
        {
            var pressed = output.Trim();
            return pressed == alert.PositiveLabel ? AlertAnswer.Positive
                : pressed == alert.NegativeLabel ? AlertAnswer.Negative
                : AlertAnswer.Cancelled;
        }
        return exitCode switch { 0 => AlertAnswer.Positive, 1 => AlertAnswer.Negative, _ => AlertAnswer.Cancelled };
    }

    private (string Kind, string Path)? Program()
    {
        foreach (var kind in new[] { "zenity", "kdialog" })
        {
            if (_findProgram(kind) is { } path)
            {
                return (kind, path);
            }
        }
        return null;
    }

    /// <summary>The full path of an executable file named <paramref name="name"/> in a folder of the PATH.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return candidate;
        }
        return null;
    }

    /// <summary>Takes a dialog away that nobody answered (its screen closed).</summary>
    private sealed class Handle(Process process) : IDisposable
    {
        private volatile bool _closed;

        public bool Closed => _closed;

        public void Dispose()
        {
            _closed = true;
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                // Already gone.
            }
        }
    }
}
