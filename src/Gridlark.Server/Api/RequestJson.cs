using System.Text.Json;
using System.Text.Json.Nodes;
using Gridlark.Backend;

namespace Gridlark.Server.Api;

/// <summary>
/// Reads a request body strictly: one JSON object, no repeated key, no broken UTF-16 in any text, and every field the
/// server knows in the type it has. Handlers read fields leniently (a wrong type reads as absent and falls back to a
/// default), so a value of the wrong type must be caught here, before it is taken for a missing one.
/// </summary>
public static class RequestJson
{
    public const string Malformed = "MALFORMED_JSON";
    public const string DuplicateKey = "DUPLICATE_KEY";
    public const string InvalidText = "INVALID_TEXT";
    public const string WrongType = "WRONG_TYPE";
    public const string TooDeep = "TOO_DEEP";

    private enum Kind { String, Integer, Boolean, Object, StringList }

    private const int MaxDepth = 16;

    // Field names the requests use, wherever they stand in the body (top level, scriptData or attributes).
    private static readonly Dictionary<string, Kind> Fields = new(StringComparer.Ordinal)
    {
        ["userName"] = Kind.String, ["displayName"] = Kind.String, ["password"] = Kind.String, ["newPassword"] = Kind.String,
        ["oldPassword"] = Kind.String, ["accessToken"] = Kind.String, ["deviceOS"] = Kind.String, ["pushId"] = Kind.String,
        ["avatar"] = Kind.String, ["challengeShortCode"] = Kind.String, ["accessType"] = Kind.String, ["endTime"] = Kind.String,
        ["expiryTime"] = Kind.String, ["challengeInstanceId"] = Kind.String, ["challengeId"] = Kind.String, ["state"] = Kind.String,
        ["shortCode"] = Kind.String, ["eventKey"] = Kind.String, ["playerSign"] = Kind.String, ["title"] = Kind.String,
        ["leaderboardShortCode"] = Kind.String, ["requestId"] = Kind.String,
        ["gameMode"] = Kind.Integer, ["maxPlayers"] = Kind.Integer, ["position"] = Kind.Integer, ["firstPosition"] = Kind.Integer,
        ["secondPosition"] = Kind.Integer, ["turn"] = Kind.Integer, ["entryCount"] = Kind.Integer,
        ["after"] = Kind.Integer,
        ["autoStartJoinedChallengeOnMaxPlayers"] = Kind.Boolean, ["doNotLinkToCurrentPlayer"] = Kind.Boolean, ["switchIfPossible"] = Kind.Boolean,
        ["scriptData"] = Kind.Object, ["attributes"] = Kind.Object,
        ["usersToChallenge"] = Kind.StringList, ["leaderboards"] = Kind.StringList, ["shortCodes"] = Kind.StringList,
    };

    private static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false, MaxDepth = 64 };

    /// <summary>The body as a data object, or the error code and the key it concerns.</summary>
    public static (DataObject? Data, string? Code, string Key) Read(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, null, Options);
        }
        catch (JsonException e) when (e.Message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase))
        {
            return (null, DuplicateKey, "request");
        }
        catch (JsonException)
        {
            // The parser gives up past its own depth limit with the same exception as for broken JSON.
            return (null, NestsDeeperThanAllowed(text) ? TooDeep : Malformed, "request");
        }
        catch (InvalidOperationException)
        {
            // Half a surrogate pair in a key, found while looking for repeated keys.
            return (null, InvalidText, "request");
        }
        if (node is not JsonObject root) return (null, Malformed, "request");
        try
        {
            var problem = Check(root, 0);
            return problem is { } p ? (null, p.Code, p.Key) : (new DataObject(root), null, "");
        }
        catch (InvalidOperationException)
        {
            // A text escape that is half a surrogate pair surfaces only when the text is read.
            return (null, InvalidText, "request");
        }
    }

    /// <summary>The problem of <paramref name="node"/>, which stands inside <paramref name="depth"/> objects and arrays.</summary>
    private static (string Code, string Key)? Check(JsonNode? node, int depth)
    {
        // An object or array is one level more, even an empty one.
        if (node is JsonObject or JsonArray && depth >= MaxDepth) return (TooDeep, "request");
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (HasLoneSurrogate(key)) return (InvalidText, "request");
                    if (Fields.TryGetValue(key, out var kind) && value is not null && !Is(value, kind)) return (WrongType, key);
                    if (Check(value, depth + 1) is { } p) return p;
                }
                return null;
            case JsonArray a:
                foreach (var item in a)
                    if (Check(item, depth + 1) is { } p) return p;
                return null;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return HasLoneSurrogate(v.GetValue<string>()) ? (InvalidText, "request") : null;
            default:
                return null;
        }
    }

    /// <summary>Whether objects and arrays in <paramref name="text"/> open more than <see cref="MaxDepth"/> deep
    /// (brackets inside strings do not count).</summary>
    private static bool NestsDeeperThanAllowed(string text)
    {
        var depth = 0;
        var inString = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c is '{' or '[') { if (++depth > MaxDepth) return true; }
            else if (c is '}' or ']') depth--;
        }
        return false;
    }

    private static bool Is(JsonNode value, Kind kind) => kind switch
    {
        Kind.String => value.GetValueKind() == JsonValueKind.String,
        Kind.Integer => value.GetValueKind() == JsonValueKind.Number && IsInteger((JsonValue)value),
        Kind.Boolean => value.GetValueKind() is JsonValueKind.True or JsonValueKind.False,
        Kind.Object => value is JsonObject,
        Kind.StringList => value is JsonArray a && a.All(i => i?.GetValueKind() == JsonValueKind.String),
        _ => true,
    };

    private static bool IsInteger(JsonValue v) =>
        v.TryGetValue<long>(out _) || v.TryGetValue<double>(out var d) && Math.Floor(d) == d && Math.Abs(d) < 9.2e18;

    public static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return true;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return true;
        }
        return false;
    }
}
