using System.Text.Json;

namespace Gridlark.Server.Services;

/// <summary>
/// Keys that a check every few seconds sends to SQLite in chunks, each chunk as one JSON array text (what SQLite reads
/// as an array). Made anew for every chunk of every round, with the encodings in between, those texts were most of
/// what an idle server allocated (the heartbeat's player ids every 2 s, the sign-in tokens every 5 s), so each chunk
/// keeps its text for as long as its keys stay the same. One instance per loop: it is not safe for two at once.
/// </summary>
public sealed class ChunkTexts
{
    private readonly List<(string[] Keys, string Json)> _texts = [];

    /// <summary>The JSON array of the chunk's keys: the one made last round when they are the same, in the same order.</summary>
    public string For(int index, ReadOnlySpan<string> keys)
    {
        if (index < _texts.Count && _texts[index].Keys.AsSpan().SequenceEqual(keys)) return _texts[index].Json;
        var copy = keys.ToArray();
        var kept = (copy, JsonSerializer.Serialize(copy));
        if (index < _texts.Count) _texts[index] = kept;
        else _texts.Add(kept);
        return kept.Item2;
    }

    /// <summary>Forgets the chunks past the last one of this round.</summary>
    public void Keep(int count)
    {
        if (_texts.Count > count) _texts.RemoveRange(count, _texts.Count - count);
    }
}
