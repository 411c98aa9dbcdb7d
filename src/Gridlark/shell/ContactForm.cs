namespace Gridlark.Shell;

/// <summary>The contact form's body: the four fields in their fixed order, form-urlencoded as UTF-8, so an "&amp;",
/// "=", "+" or a line break in a value stays inside that value.</summary>
public static class ContactForm
{
    public const string GameName = "Gridlark";

    public static FormUrlEncodedContent Encode(string name, string email, string message) => new(
    [
        new("game", GameName),
        new("name", name),
        new("email", email),
        new("message", message),
    ]);
}
