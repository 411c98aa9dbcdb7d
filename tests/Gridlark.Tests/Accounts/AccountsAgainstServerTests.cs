/*
 * Drives the lobby's login and register panels in a headless client against a running server and
 * checks which message the player sees and what ends up in the preferences. Each test first
 * creates an account through a separate client, then works in a second one that starts signed out.
 * Register and LogIn only type and press, so the caller must wait for the outcome with Until or
 * Reported before it checks anything. The tests share one server through the class fixture, so
 * accounts made by one test are still there for the other.
 */
using Gridlark.Accounts;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Accounts;

/// <summary>Sign-in and registration from the lobby's panels against the real server: each error the server can
/// answer reaches the player as its message, and a success leaves the identity in the preferences.</summary>
public sealed class AccountsAgainstServerTests(RealServer server) : IClassFixture<RealServer>
{
    /// <summary>
    /// Six hex digits of a new GUID follow the stem, as in Ann3f09bc, so the two tests can both
    /// register an "Ann" on the shared server without the name or address being taken.
    /// </summary>
    private static string Unique(string stem) => stem + Guid.NewGuid().ToString("N")[..6];

    private static void Register(ServerClient client, string email, string name, string password)
    {
        client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<UserHandler>()!.ShowRegisterPanel());
        client.Screen.Type("RegisterPanel", "EmailField", email);
        client.Screen.Type("RegisterPanel", "UsernameField", name);
        client.Screen.Type("RegisterPanel", "PasswordField", password);
        client.Screen.Type("RegisterPanel", "RepeatPasswordField", password);
        client.Screen.Press("RegisterPanel", "RegisterButton");
    }

    private static void LogIn(ServerClient client, string email, string password)
    {
        client.Host.Run(() => client.Engine.Scenes.FindObjectOfType<UserHandler>()!.ShowLoginPanel());
        client.Screen.Type("LoginPanel", "EmailField", email);
        client.Screen.Type("LoginPanel", "PasswordField", password);
        client.Screen.Press("LoginPanel", "LoginButton");
    }

    /// <summary>Waits for the information dialog's message and closes the dialog; returns the message.</summary>
    private static string? Reported(ServerClient client, string what)
    {
        client.Until(() => client.Screen.Shown is not null, what);
        var shown = client.Screen.Shown;
        // The wait above only asks whether some dialog is shown. If this one stayed open, the next
        // call would return at once with the old message.
        client.Screen.CloseInfo();
        return shown;
    }

    private async Task<(string Email, string Name)> ExistingAccountAsync(string password)
    {
        await using var first = new ServerClient(server);
        var name = Unique("Ann");
        var email = name.ToLowerInvariant() + "@example.com";
        Register(first, email, name, password);
        // The stored user id shows that the server has answered. Without this wait the client
        // could be disposed while the registration is still under way.
        first.Until(() => first.Engine.Prefs.GetString(Consts.UserId, "") != "", "the registration is stored");
        return (email, name);
    }

    [Fact]
    public async Task Registering_and_signing_in_store_the_identity_and_sign_the_window_in()
    {
        var (email, name) = await ExistingAccountAsync("secret-1");
        await using var client = new ServerClient(server);
        Assert.False(client.Host.Run(SettingsHandler.GetIfUserLoggedIn));
        LogIn(client, email.ToUpperInvariant().Replace("@EXAMPLE.COM", "@example.com"), "secret-1");
        // The user name was never typed into this client, so it can only have come from the
        // server's answer.
        client.Until(() => client.Engine.Prefs.GetString(Consts.Username, "") == name, "the login is stored");
        // The address is stored as typed here, capitals included, not as it was registered.
        Assert.Equal(email.ToUpperInvariant().Replace("@EXAMPLE.COM", "@example.com"), client.Engine.Prefs.GetString(Consts.Email, ""));
        Assert.Equal(client.Backend.UserId, client.Engine.Prefs.GetString(Consts.UserId, ""));
        Assert.Equal("avatar_01", client.Engine.Prefs.GetString(Consts.Avatar, ""));
        Assert.True(client.Host.Run(SettingsHandler.GetIfUserLoggedIn));
        // The lobby took the sign-in: the name shows and the sign-in control is gone.
        Assert.Equal(name, client.Host.TextOf("Username"));
        Assert.False(client.Host.IsActive("SignInButton"));
    }

    [Fact]
    public async Task Each_error_the_server_answers_shows_its_message()
    {
        var (email, name) = await ExistingAccountAsync("secret-2");
        await using var client = new ServerClient(server);

        LogIn(client, Unique("nobody") + "@example.com", "secret-2");
        Assert.Equal("User does not exist!", Reported(client, "the unknown user is reported"));

        Register(client, email, Unique("Other"), "secret-3");
        Assert.Equal("There is an account registered with that e-mai!", Reported(client, "the taken e-mail is reported"));

        // The address is new, so only the taken name can be the reason for the refusal.
        Register(client, Unique("fresh") + "@example.com", name, "secret-3");
        Assert.Equal($"The user name {name} is already taken.", Reported(client, "the taken name is reported"));

        // Wrong passwords: the server locks the account after three in a row (this server's setting).
        LogIn(client, email, "wrong-1");
        Assert.Equal("Wrong email or password!", Reported(client, "the wrong password is reported"));
        LogIn(client, email, "wrong-2");
        // The text is not compared, but the call is needed: it waits for the second answer and
        // closes the dialog before the third attempt.
        Reported(client, "the second wrong password is reported");
        LogIn(client, email, "wrong-3");
        client.Until(() => client.Screen.Shown is not null, "the lock is reported");
        // The third wrong password is itself answered with the lock message, not with the
        // wrong-password one.
        Assert.Equal("Too many login attempts.Please try again later!", client.Screen.Shown);

        Assert.Equal("", client.Engine.Prefs.GetString(Consts.Username, ""));
        Assert.False(client.Host.Run(SettingsHandler.GetIfUserLoggedIn));
    }
}
