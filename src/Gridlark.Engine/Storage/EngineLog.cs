/*
 * Turns each message into a timestamped line and sends it to memory, optionally the console, and
 * optionally a file. Info, Warning and Error all go through Write, which holds one lock while it
 * passes the line to each destination in turn, so all of them get lines in the same order. The
 * file is opened by the first write, not by the constructor, and a null folder turns file output
 * off.
 */
namespace Gridlark.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    /// <summary>
    /// WARNING has seven letters, so padding the level to seven makes the messages line up.
    /// </summary>
    public override string ToString() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} {Level.ToString().ToUpperInvariant(),-7} {Message}";
}

/// <summary>
/// Information, warning and error lines to the console and to a rolling file (gridlark.log, rolled at 1 MB,
/// three old files kept). The last lines are kept in memory for tests.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const long RollSize = 1024 * 1024;
    private const int KeptFiles = 3;
    private const int KeptLines = 5000;

    private readonly bool _console;
    private readonly string? _folder;
    /// <summary>
    /// Guards the captured lines and the writer state; WriteFile, Open and Roll rely on the caller
    /// holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _writer;
    /// <summary>
    /// Once set, it stays set, so file output is off for the rest of this instance's life.
    /// </summary>
    private bool _fileFailed;

    public EngineLog(bool toConsole, string? folder)
    {
        _console = toConsole;
        _folder = folder;
    }

    public string? FilePath => _folder == null ? null : Path.Combine(_folder, "gridlark.log");

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A copy of the lines kept in memory.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>
    /// Searches the snapshot from Lines, so the lock is not held during the scan.
    /// </summary>
    public bool Contains(string fragment, LogLevel? level = null) =>
        Lines.Any(l => (level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void ClearCaptured()
    {
        lock (_gate) _lines.Clear();
    }

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.Now, level, message);
        lock (_gate)
        {
            // Dropping a block of 1000 at the 5000 limit leaves 4000, so the list is not shifted
            // on every later write.
            if (_lines.Count >= KeptLines) _lines.RemoveRange(0, KeptLines / 5);
            _lines.Add(line);
            if (_console)
            {
                var text = line.ToString();
                if (level == LogLevel.Info) Console.Out.WriteLine(text);
                else Console.Error.WriteLine(text);
            }
            WriteFile(line.ToString());
        }
    }

    private void WriteFile(string text)
    {
        if (_folder == null || _fileFailed) return;
        try
        {
            if (_writer == null)
            {
                Directory.CreateDirectory(_folder);
                _writer = Open();
            }
            // Checked before writing, so the line that crosses the limit stays in the old file and
            // the next one triggers the roll.
            if (_writer.BaseStream.Length > RollSize)
            {
                _writer.Dispose();
                Roll();
                _writer = Open();
            }
            _writer.WriteLine(text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true; // the console still has the lines; never fail the game over its log
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream) { AutoFlush = true };
    }

    private void Roll()
    {
        var path = FilePath!;
        // Goes from the highest number down so no file is overwritten before it has moved: .2
        // replaces .3, .1 becomes .2, then the current log becomes .1.
        for (var i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}", overwrite: true);
        File.Move(path, $"{path}.1", overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
