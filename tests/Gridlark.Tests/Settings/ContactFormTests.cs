/*
 * Drives the contact form of the settings screen from the press that opens it to the dialog that
 * reports the outcome. OpenForm builds a SettingsScreen and fills in the fields, Send presses the
 * form's button, and the tests then read the recorded web calls, the information dialog and the
 * log. A web call stays pending until a test completes its Answer, so the state between sending
 * and answering can be checked too. The screen that OpenForm returns belongs to the caller, who
 * disposes it.
 */
using Gridlark.Engine;
using Gridlark.Platform;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Tests.Settings;

public sealed class ContactFormTests
{
    private static SettingsScreen OpenForm(string email, string name, string message)
    {
        var screen = new SettingsScreen();
        screen.Press("ContactButton");
        Assert.True(screen.Visible("ContactPanel"));
        screen.Type(SettingsHandler.EmailFieldName, email);
        screen.Type(SettingsHandler.NameFieldName, name);
        screen.Type(SettingsHandler.MessageFieldName, message);
        return screen;
    }

    /// <summary>
    /// Finds the button inside the panel's own box and presses the component directly, so no hit
    /// test is involved. The 0.6 seconds let the panel close and a dialog open before the caller
    /// looks at either.
    /// </summary>
    private static void Send(SettingsScreen screen)
    {
        Assert.True(screen.Game.Run(() => Dialogs.FindBox(screen.Game.Host.Find("ContactPanel"))!
            .FindDeep(SettingsHandler.SendButtonName)!.GetComponent<Button>()!.Press()));
        screen.Game.Host.AdvanceTime(0.6f);
    }

    /// <summary>
    /// The third row leaves both name and message blank yet expects the name text, which pins the
    /// order of the checks. Blank covers white space too, including the ideographic space U+3000.
    /// </summary>
    [Theory]
    // e-mail, name, message, what is shown: the checks run in this order and stop at the first
    [InlineData("", "", "", SettingsHandler.EmailNotValid)]
    [InlineData("   ", "Ann", "Hello", SettingsHandler.EmailNotValid)]
    [InlineData("ann@example.com", " ", "", SettingsHandler.NameNotValid)]
    [InlineData("ann@example.com", "Ann", "\u3000 ", SettingsHandler.MessageEmpty)]
    public void A_blank_field_is_named_nothing_is_sent_and_the_form_keeps_its_text(string email, string name, string message, string shown)
    {
        using var screen = OpenForm(email, name, message);
        Send(screen);

        Assert.Equal(shown, screen.Shown);
        Assert.Equal("CLOSE", screen.Game.Host.TextOf(Dialogs.MainButtonName));
        Assert.Empty(screen.Web.Calls);
        Assert.True(screen.Visible("ContactPanel"));
        Assert.Equal(email, screen.Field(SettingsHandler.EmailFieldName));
        Assert.Equal(message, screen.Field(SettingsHandler.MessageFieldName));
    }

    /// <summary>
    /// Any response counts as sent, even a 500; only a request that got no response is reported as
    /// not sent.
    /// </summary>
    [Theory]
    // answer of the endpoint (0: no response at all), what is shown
    [InlineData(200, SettingsHandler.MessageSent)]
    [InlineData(500, SettingsHandler.MessageSent)]
    [InlineData(0, SettingsHandler.MessageNotSent)]
    public void The_form_is_sent_as_one_encoded_body_and_the_answer_is_shown(int status, string shown)
    {
        // The text holds characters that form encoding must change: a space becomes +, a real +
        // becomes %2B, & becomes %26, and é and ✓ become their UTF-8 bytes.
        using var screen = OpenForm("ann+x@example.com", "Ann & Bo", "a=b&c + d é ✓");
        Send(screen);

        var call = Assert.Single(screen.Web.Calls);
        Assert.Equal("PUT", call.Method);
        Assert.Equal(SettingsScreen.ContactUrl, call.Url);
        Assert.Equal("application/x-www-form-urlencoded", call.ContentType);
        Assert.Equal("game=Gridlark&name=Ann+%26+Bo&email=ann%2Bx%40example.com&message=a%3Db%26c+%2B+d+%C3%A9+%E2%9C%93", call.Body);
        // The form closes at once; the answer comes later.
        Assert.False(screen.Visible("ContactPanel"));
        Assert.Null(screen.Shown);

        // Completing the pending answer lets the handler go on. The log line checked below is
        // "CODE: 0" for the failed response, so a failure carries status 0.
        call.Answer.SetResult(status == 0 ? WebResponse.Failed("refused") : new WebResponse(status, "", null));
        screen.Game.Host.AdvanceTime(0.6f);

        Assert.Equal(shown, screen.Shown);
        Assert.True(screen.Game.LogHas("CODE: " + status));
        Assert.Equal("", screen.Field(SettingsHandler.EmailFieldName));
        Assert.Equal("", screen.Field(SettingsHandler.NameFieldName));
        Assert.Equal("", screen.Field(SettingsHandler.MessageFieldName));
    }

    /// <summary>
    /// Uses real key presses instead of setting the text, because focus order and line breaks are
    /// what is tested: Tab goes from e-mail to name to message, and a pasted "\r\n" ends up as a
    /// single "\n".
    /// </summary>
    [Fact]
    public void The_message_takes_several_lines_from_the_keyboard_and_sends_them()
    {
        using var screen = new SettingsScreen();
        screen.Press("ContactButton");
        var host = screen.Game.Host;
        InputField Field(string name) => screen.Game.Run(() => Dialogs.FindBox(host.Find("ContactPanel"))!.FindDeep(name)!.GetComponent<InputField>()!);
        host.Run(() => Field(SettingsHandler.EmailFieldName).Focus());
        host.Type("ann@example.com");
        host.PressKey(Key.Tab);
        host.Type("Ann");
        host.PressKey(Key.Tab);
        host.Type("Hello,");
        host.PressKey(Key.Enter);
        host.Type("second line");
        host.Paste("\r\nthird");
        // Enter in the message was a line break each time, not the form's Send.
        Assert.Empty(screen.Web.Calls);
        Assert.True(Field(SettingsHandler.MessageFieldName).IsFocused);
        Assert.Equal("Hello,\nsecond line\nthird", screen.Field(SettingsHandler.MessageFieldName));

        Send(screen);
        var call = Assert.Single(screen.Web.Calls);
        Assert.EndsWith("&message=Hello%2C%0Asecond+line%0Athird", call.Body);
    }

    [Fact]
    public void An_answer_after_the_screen_was_left_shows_nothing()
    {
        using var screen = OpenForm("ann@example.com", "Ann", "Hello");
        // The scene to leave for must be registered before LoadScene, and the Step after the load
        // lets the change take place before the answer arrives.
        screen.Game.Host.Register(SceneNames.MainScreen, _ => new GameObject("Stand-in"));
        Send(screen);
        screen.Game.Run(() => screen.Game.Engine.Scenes.LoadScene(SceneNames.MainScreen));
        screen.Game.Host.Step();

        screen.Web.Calls[0].Answer.SetResult(new WebResponse(200, "OK", null));
        screen.Game.Host.AdvanceTime(0.6f);

        Assert.Null(screen.Game.Host.Find("InfoDialog"));
        // Not even the status is logged, so the handler stops before it looks at the late answer.
        Assert.False(screen.Game.LogHas("CODE: "));
    }

    [Fact]
    public void Without_a_contact_address_the_message_is_reported_as_not_sent()
    {
        // An empty dictionary is not null, so the default contact address of SettingsScreen is not
        // filled in.
        using var screen = new SettingsScreen(settings: []);
        screen.Press("ContactButton");
        screen.Type(SettingsHandler.EmailFieldName, "ann@example.com");
        screen.Type(SettingsHandler.NameFieldName, "Ann");
        screen.Type(SettingsHandler.MessageFieldName, "Hello");
        Send(screen);

        Assert.Empty(screen.Web.Calls);
        Assert.Equal(SettingsHandler.MessageNotSent, screen.Shown);
    }
}
