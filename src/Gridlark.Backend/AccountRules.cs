namespace Gridlark.Backend;

/// <summary>What the server accepts for an account, shared so that the game can say so before it sends anything.</summary>
public static class AccountRules
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;

    /// <summary>Whether the server would take <paramref name="password"/> for a new account or a new password.</summary>
    public static bool IsPasswordLengthAccepted(string password) =>
        password.Length is >= MinPasswordLength and <= MaxPasswordLength;
}
