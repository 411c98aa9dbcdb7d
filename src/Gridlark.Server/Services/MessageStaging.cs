using System.Collections.Concurrent;

namespace Gridlark.Server.Services;

/// <summary>
/// SQLite: a unit appends its new messages to a table without an index (NewMessages), in its own transaction, and
/// the writer settles them into Messages four times a second, between batches, in a transaction of its own: those
/// staged at least one and a half seconds before, less the ones acknowledged by then. A client acknowledges a message within
/// moments, so most never reach the players' key, whose leaves each commit otherwise wrote once per player and the
/// acknowledgement's delete wrote again. Resume reads Messages only: for a player who may have messages not yet
/// settled, it first waits for a settle of everything staged (many waiting share one).
/// </summary>
/// <remarks>
/// The writer alone stages, settles and forgets notes (every unit, and every settle, runs in its flow one after the
/// other); Resume only reads the notes. A message staged in a unit that is rolled back leaves a note behind, which only
/// makes a Resume wait once for nothing.
/// </remarks>
public sealed class MessageStaging(AckBuffer acks)
{
    /// <summary>How often the writer settles while it has batches to write: often, so each settle holds it up briefly.</summary>
    public const int SettleMs = 250;

    /// <summary>
    /// An ordinary settle moves the rows staged before the settle this many settles back (1.5 to 1.75 s before): by
    /// then nearly all are acknowledged (the game's client acknowledges every 250 ms, the load benchmark's bots every second).
    /// </summary>
    public const int Lag = 6;

    internal AckBuffer Acks => acks;

    // Settles done so far. A message staged while this was e is settled by the first settle of everything after it,
    // or by the Lag + 1st ordinary one: an ordinary settle moves what was staged before the settle Lag settles back.
    private long _epoch;
    // Every message staged while _epoch was at most this is settled.
    private long _covered = -1;
    // Player -> _epoch at their latest staged message; a player missing here has none left to settle.
    private readonly ConcurrentDictionary<string, long> _notes = new();
    // The largest rowid in the table after each of the last Lag settles, the oldest at _next: the next ordinary settle
    // moves the rows up to that one.
    private readonly long[] _marks = new long[Lag];
    private int _next;
    private long _due = Environment.TickCount64 + SettleMs;
    private readonly object _gate = new();
    private List<TaskCompletionSource>? _asked;

    /// <summary>A unit staged a message for the player (on the writer, before its commit).</summary>
    public void Staged(string playerId)
    {
        var e = Volatile.Read(ref _epoch);
        if (!_notes.TryGetValue(playerId, out var n) || n != e) _notes[playerId] = e;
    }

    /// <summary>Whether the player may have messages staged and not yet settled.</summary>
    public bool MayHaveStaged(string playerId) => _notes.TryGetValue(playerId, out var e) && e > Volatile.Read(ref _covered);

    /// <summary>Completes once a settle of everything staged before it has committed; faults when that settle failed.</summary>
    public Task AskAsync()
    {
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) (_asked ??= []).Add(asked);
        return asked.Task;
    }

    /// <summary>Whether the writer should settle before its next batch: asked to, or it is time.</summary>
    internal bool Wanted => Volatile.Read(ref _asked) is not null || Environment.TickCount64 >= _due;

    /// <summary>
    /// What the writer's settle is to move: the rows up to this rowid, and the requests it answers (null for an ordinary
    /// settle, which moves only the rows staged before the settle <see cref="Lag"/> settles back).
    /// </summary>
    internal (long UpTo, List<TaskCompletionSource>? Asked) Begin()
    {
        List<TaskCompletionSource>? asked;
        lock (_gate)
        {
            asked = _asked;
            _asked = null;
        }
        return (asked is null ? _marks[_next] : long.MaxValue, asked);
    }

    /// <summary>The settle committed; <paramref name="mark"/> is the largest rowid left in the table.</summary>
    internal void Settled(long mark, List<TaskCompletionSource>? asked)
    {
        var e = _epoch;
        Volatile.Write(ref _covered, Math.Max(_covered, asked is null ? e - Lag : e));
        Volatile.Write(ref _epoch, e + 1);
        _marks[_next] = mark;
        _next = (_next + 1) % Lag;
        // No row above the mark is left. Rowids start over once the table is empty, and an older mark above this one
        // would move rows staged since too early; the rows it stood for are all at or below this one.
        for (var i = 0; i < Lag; i++) _marks[i] = Math.Min(_marks[i], mark);
        _due = Environment.TickCount64 + SettleMs;
        // The players with nothing left to settle: removed only as read, so a note raised meanwhile stays.
        var covered = _covered;
        foreach (var note in _notes)
            if (note.Value <= covered) _notes.TryRemove(note);
        if (asked is not null) foreach (var a in asked) a.TrySetResult();
    }

    /// <summary>The settle failed and was rolled back: the rows stay staged, tried again a second later.</summary>
    internal void Failed(Exception error, List<TaskCompletionSource>? asked)
    {
        _due = Environment.TickCount64 + 1000;
        if (asked is not null) foreach (var a in asked) a.TrySetException(error);
    }

    /// <summary>Fails whatever still waits for a settle (the store is closing).</summary>
    internal void Abandon()
    {
        var (_, asked) = Begin();
        if (asked is not null) foreach (var a in asked) a.TrySetException(new InvalidOperationException("the store is closed"));
    }
}
