using System.Text;
using System.Text.Json;

namespace Gridlark.Backend;

/// <summary>
/// The turn-taken message in its compact form, the push sent after nearly every move: the hub method
/// <see cref="Wire.TurnMethod"/> with the arguments (seq, challengeId, nextPlayer, position, playerSign), for
/// connections that ask for it. It carries exactly the fields of the JSON message, so either form gives the same message.
/// </summary>
public static class TurnPush
{
    public const string Kind = nameof(ChallengeTurnTakenMessage);

    /// <summary>
    /// The compact arguments of a stored message, or null when it is not a turn-taken message of exactly the usual
    /// shape (anything more would be lost in the compact form, so such a message goes as JSON).
    /// </summary>
    public static object?[]? Read(string json)
    {
        if (json.Length > 512 || !json.Contains(Kind, StringComparison.Ordinal)) return null;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            long? seq = null, position = null;
            string? kind = null, challengeId = null, nextPlayer = null, sign = null;
            bool? error = null;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "seq" when seq is null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var s): seq = s; break;
                    case "kind" when kind is null && reader.TokenType == JsonTokenType.String: kind = reader.GetString(); break;
                    case "error" when error is null && reader.TokenType == JsonTokenType.False: error = false; break;
                    case "challenge" when challengeId is null && reader.TokenType == JsonTokenType.StartObject:
                        if (!ReadChallenge(ref reader, out challengeId, out nextPlayer, out position, out sign)) return null;
                        break;
                    default: return null;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
            if (seq is null || kind != Kind || error is null || challengeId is null || nextPlayer is null || position is not (>= 0 and <= int.MaxValue) || sign is null)
                return null;
            return [seq.Value, challengeId, nextPlayer, (int)position.Value, sign];
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool ReadChallenge(ref Utf8JsonReader reader, out string? challengeId, out string? nextPlayer, out long? position, out string? sign)
    {
        challengeId = nextPlayer = sign = null;
        position = null;
        var script = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "challengeId" when challengeId is null && reader.TokenType == JsonTokenType.String: challengeId = reader.GetString(); break;
                case "nextPlayer" when nextPlayer is null && reader.TokenType == JsonTokenType.String: nextPlayer = reader.GetString(); break;
                case "scriptData" when !script && reader.TokenType == JsonTokenType.StartObject:
                    script = true;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var field = reader.GetString();
                        reader.Read();
                        switch (field)
                        {
                            case "position" when position is null && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var p): position = p; break;
                            case "playerSign" when sign is null && reader.TokenType == JsonTokenType.String: sign = reader.GetString(); break;
                            default: return false;
                        }
                    }
                    if (reader.TokenType != JsonTokenType.EndObject) return false;
                    break;
                default: return false;
            }
        }
        return reader.TokenType == JsonTokenType.EndObject && script;
    }

    /// <summary>The message the compact arguments stand for, as the JSON form reads.</summary>
    public static DataObject ToData(long seq, string challengeId, string nextPlayer, int position, string playerSign) =>
        new DataObject().Set("seq", seq).Set("kind", Kind).Set("error", false).Set("challenge", new DataObject()
            .Set("challengeId", challengeId).Set("nextPlayer", nextPlayer)
            .Set("scriptData", new DataObject().Set("position", position).Set("playerSign", playerSign)));
}
