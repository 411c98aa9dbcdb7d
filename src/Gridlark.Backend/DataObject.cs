using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gridlark.Backend;

/// <summary>
/// The generic record that travels between game and server: string keys in the order they were written, values that
/// are strings, 64-bit integers, booleans, nested objects, lists of objects or lists of strings. Typed getters return
/// null for an absent key or a value of another type, so readers never fail on a missing field.
/// </summary>
public sealed class DataObject
{
    private readonly JsonObject _node;

    public DataObject() => _node = new JsonObject();

    public DataObject(JsonObject node) => _node = node;

    /// <summary>The underlying JSON node (shared, not a copy).</summary>
    public JsonObject Node => _node;

    public IEnumerable<string> Keys => _node.Select(p => p.Key);

    public int Count => _node.Count;

    public bool ContainsKey(string key) => _node.ContainsKey(key);

    public JsonNode? GetRaw(string key) => _node.TryGetPropertyValue(key, out var v) ? v : null;

    public string? GetString(string key) =>
        GetRaw(key) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public long? GetNumber(string key) => AsNumber(GetRaw(key));

    public bool? GetBoolean(string key) => GetRaw(key) is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
        ? v.GetValue<bool>() : null;

    public DataObject? GetData(string key) => GetRaw(key) is JsonObject o ? new DataObject(o) : null;

    public List<DataObject>? GetDataList(string key)
    {
        if (GetRaw(key) is not JsonArray a) return null;
        var list = new List<DataObject>(a.Count);
        foreach (var item in a)
            if (item is JsonObject o) list.Add(new DataObject(o));
        return list;
    }

    public List<string>? GetStringList(string key)
    {
        if (GetRaw(key) is not JsonArray a) return null;
        var list = new List<string>(a.Count);
        foreach (var item in a)
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String) list.Add(v.GetValue<string>());
        return list;
    }

    /// <summary>The value in text form: a string as is, a number in decimal, anything else as JSON; null when absent.</summary>
    public string? GetText(string key)
    {
        var raw = GetRaw(key);
        if (raw is null) return null;
        if (raw is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        return raw.ToJsonString();
    }

    public DataObject Set(string key, string? value) { _node[key] = value is null ? null : JsonValue.Create(value); return this; }
    public DataObject Set(string key, long value) { _node[key] = JsonValue.Create(value); return this; }
    public DataObject Set(string key, bool value) { _node[key] = JsonValue.Create(value); return this; }
    public DataObject Set(string key, DataObject? value) { _node[key] = value?._node.DeepClone(); return this; }

    public DataObject Set(string key, IEnumerable<DataObject> values)
    {
        var a = new JsonArray();
        foreach (var d in values) a.Add(d._node.DeepClone());
        _node[key] = a;
        return this;
    }

    public DataObject Set(string key, IEnumerable<string> values)
    {
        var a = new JsonArray();
        foreach (var s in values) a.Add(JsonValue.Create(s));
        _node[key] = a;
        return this;
    }

    public DataObject Remove(string key) { _node.Remove(key); return this; }

    public DataObject Clone() => new((JsonObject)_node.DeepClone());

    public string ToJson() => _node.ToJsonString();

    public override string ToString() => ToJson();

    // A name given twice is refused at once: read lazily, it would throw later, in whatever code first looks inside.
    private static readonly JsonDocumentOptions StrictDocument = new() { AllowDuplicateProperties = false };

    /// <summary>Parses a JSON object; null when the text is not one (not JSON, another kind of value, or an object
    /// that names a property twice).</summary>
    public static DataObject? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            return JsonNode.Parse(json, documentOptions: StrictDocument) is JsonObject o ? new DataObject(o) : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    internal static long? AsNumber(JsonNode? raw)
    {
        if (raw is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
        if (v.TryGetValue<long>(out var l)) return l;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d) && Math.Abs(d) < 9.2e18 && Math.Floor(d) == d) return (long)d;
        if (v.TryGetValue<JsonElement>(out var e) && e.TryGetInt64(out var el)) return el;
        return null;
    }
}
