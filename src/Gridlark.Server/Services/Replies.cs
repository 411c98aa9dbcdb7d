/*
 * Carries a request to the handlers and shapes their answers: replies built here hold a boolean
 * "error", and refusals add "errors", mapping a field to its reason code.
 */
using Gridlark.Backend;

namespace Gridlark.Server.Services;

/// <summary>The caller of one request: its body, the signed-in player (null when anonymous) and client address.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords",
    Justification = "An internal server type that no Visual Basic code uses; the name is what every handler takes.")]
public sealed record Call(DataObject Body, string? PlayerId, string? TokenHash, string Remote)
{
    /// <summary>
    /// Throws for an anonymous call instead of returning an error reply, so handlers reading it
    /// need a signed-in player.
    /// </summary>
    public string Player => PlayerId ?? throw new InvalidOperationException("request needs a player");
}

public static class Replies
{
    /// <summary>
    /// Builds a new object per call, so handlers can chain their own fields onto it.
    /// </summary>
    public static DataObject Ok() => new DataObject().Set("error", false);

    public static DataObject Error(string key, string value) =>
        new DataObject().Set("error", true).Set("errors", new DataObject().Set(key, value));

    public static DataObject Error(params (string Key, string Value)[] errors)
    {
        var e = new DataObject();
        foreach (var (k, v) in errors) e.Set(k, v);
        return new DataObject().Set("error", true).Set("errors", e);
    }

    /// <summary>
    /// Compared with true, so a null flag counts as no error.
    /// </summary>
    public static bool IsError(DataObject reply) => reply.GetBoolean("error") == true;
}
