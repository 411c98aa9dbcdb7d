/*
 * Drives pointer, keyboard, focus and paste input through a headless engine and checks which
 * control reacts. Helper methods register and load a small screen, whose listeners append to a
 * list that the tests read back as the record of what was pressed, in order. Input is either
 * pushed to the engine and followed by a Step, or sent through the host's shortcuts such as
 * ClickAt, PressKey and Type. Line wrapping is tested directly on TextLines, with a fixed
 * character width so that the expected breaks can be counted by hand.
 */
using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Engine.Tests;

public class InputTests
{
    /// <summary>A cell button under a dialog panel that may block; a second button overlapping the first.</summary>
    private static (HeadlessHost Host, List<string> Clicks) Screen(bool panelBlocks, bool topInteractable)
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        // The scene callback captures the list created above, so clicks made after loading end up
        // in the list handed to the test. Creation order matters too: Top is made after Bottom and
        // so lies over it, and the panel comes last to cover both.
        host.Register("S", _ =>
        {
            Button Make(string name, Vector2 pos)
            {
                var go = new GameObject(name);
                go.Transform.LocalPosition = pos;
                go.Transform.Size = new Vector2(200, 100);
                go.AddComponent<Image>();
                var b = go.AddComponent<Button>();
                b.OnClick.AddListener(() => clicks.Add(name));
                return b;
            }
            // Positions are centres, so with a width of 200 Bottom spans x from -100 to 100 and
            // Top from -50 to 150. They share -50 to 100, which is why a click at 0 tests the
            // stacking, one at -90 can meet only Bottom, and one at 300 misses both.
            Make("Bottom", Vector2.Zero);
            var top = Make("Top", new Vector2(50, 0));
            top.Interactable = topInteractable;
            var panel = new GameObject("Panel");
            panel.Transform.FillParent = true;
            panel.AddComponent<Image>().BlocksPointer = panelBlocks;
            // When it is not meant to block, the panel is switched off altogether, so the rows
            // without a modal panel test the two buttons alone and not a see-through panel above
            // them.
            panel.SetActive(panelBlocks);
        });
        host.LoadScene("S");
        return (host, clicks);
    }

    [Theory]
    [InlineData(false, true, 0f, "Top")]       // overlap: the topmost wins
    [InlineData(false, false, 0f, "Bottom")]   // a non-interactable button lets the press through
    [InlineData(false, true, -90f, "Bottom")]  // only the bottom one there
    [InlineData(true, true, 0f, "")]           // a modal panel blocks both
    [InlineData(false, true, 300f, "")]        // nothing there
    public void A_click_reaches_only_the_topmost_active_interactable_button(bool panelBlocks, bool topInteractable, float x, string expected)
    {
        var (host, clicks) = Screen(panelBlocks, topInteractable);
        using (host)
        {
            host.ClickAt(new Vector2(x, 0));
            Assert.Equal(expected, string.Join(",", clicks));
        }
    }

    [Fact]
    public void Press_and_release_on_different_buttons_is_no_click()
    {
        var (host, clicks) = Screen(false, true);
        using (host)
        {
            // The press at 100 lands on Top and the release at -90 on Bottom alone. The Step
            // between them lets the engine handle the press in a frame of its own before the
            // pointer comes up elsewhere. Neither the button pressed nor the one under the release
            // may report a click.
            host.Engine.Input.PushPointerDown(new Vector2(100, 0));
            host.Step();
            host.Engine.Input.PushPointerUp(new Vector2(-90, 0));
            host.Step();
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Click_by_name_respects_active_and_interactable()
    {
        var (host, clicks) = Screen(false, false);
        using (host)
        {
            // Click answers whether the press was accepted: false for a button that is not
            // interactable, for a name that does not exist and, further down, for an inactive
            // object. The final list check proves that the refused clicks also ran no listener, as
            // only the one accepted click is recorded.
            Assert.False(host.Click("Top"));
            Assert.True(host.Click("Bottom"));
            Assert.False(host.Click("Missing"));
            host.Run(() => host.Find("Bottom")!.SetActive(false));
            Assert.False(host.Click("Bottom"));
            Assert.Equal(new[] { "Bottom" }, clicks);
        }
    }

    [Fact]
    public void Back_key_is_down_only_in_the_frame_it_goes_down()
    {
        using var host = new HeadlessHost();
        var seen = new List<bool>();
        // The handler samples the key once per frame, so the three Steps give three entries: the
        // key goes down, is still held, and is released. Only the first may be true; otherwise
        // holding the back key would trigger its action again in later frames.
        host.Engine.FrameUpdated += () => seen.Add(host.Engine.Input.GetKeyDown(Key.Escape));
        host.Engine.Input.PushKeyDown(Key.Escape);
        host.Step();
        host.Step();
        host.Engine.Input.PushKeyUp(Key.Escape);
        host.Step();
        Assert.Equal(new[] { true, false, false }, seen);
    }

    /// <summary>
    /// Builds a login form with Email at y = 100, Password at the default position and the main
    /// button at -200. Pressing the button adds "email/password" to the given list, so one string
    /// shows both that the button fired and what the fields held then. Tab follows the fields in
    /// the order they are created here, so reordering them changes the focus tests.
    /// </summary>
    private static HeadlessHost Form(List<string> submitted)
    {
        var host = new HeadlessHost();
        host.Register("Login", _ =>
        {
            var panel = new GameObject("LoginPanel");
            panel.Transform.FillParent = true;
            var email = new GameObject("Email", panel).AddComponent<InputField>();
            email.Transform.LocalPosition = new Vector2(0, 100);
            var password = new GameObject("Password", panel).AddComponent<InputField>();
            password.IsPassword = true;
            password.CharacterLimit = 8;
            var ok = new GameObject("LoginButton", panel).AddComponent<Button>();
            ok.Transform.LocalPosition = new Vector2(0, -200);
            ok.IsDefault = true;
            ok.OnClick.AddListener(() => submitted.Add(email.Text + "/" + password.Text));
        });
        host.LoadScene("Login");
        return host;
    }

    [Fact]
    public void Typing_goes_to_the_focused_field_Tab_moves_focus_and_Enter_presses_the_main_button()
    {
        var submitted = new List<string>();
        using var host = Form(submitted);
        host.Type("ignored");
        host.ClickAt(new Vector2(0, 100));
        Assert.True(host.Find("Email")!.GetComponent<InputField>()!.IsFocused);
        host.Type("a@b.c");
        host.PressKey(Key.Tab);
        // The limit of 8 cuts this to "secret12", and Backspace then leaves "secret1". That is
        // seven characters, hence seven bullets in the displayed text, while the submitted value
        // stays readable.
        host.Type("secret123456");
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Enter);
        var password = host.Find("Password")!.GetComponent<InputField>()!;
        Assert.Equal("secret1", password.Text);
        Assert.Equal(new string('\u2022', 7), password.DisplayText);
        Assert.Equal(new[] { "a@b.c/secret1" }, submitted);
        host.PressKey(Key.Tab); // wraps round
        Assert.True(host.Find("Email")!.GetComponent<InputField>()!.IsFocused);
    }

    /// <summary>
    /// Typing "xy" and pressing Left puts the caret between the two letters, so the pasted text
    /// must appear between x and y. A trailing line break disappears, a tab becomes a space, and an
    /// empty clipboard changes nothing.
    /// </summary>
    [Theory]
    [InlineData("code\n", "xcodey")]
    [InlineData("a\tb", "xa by")]
    [InlineData("", "xy")]
    public void Paste_inserts_one_clean_line_at_the_caret(string clipboard, string expected)
    {
        using var host = Form(new List<string>());
        host.Focus("Email");
        host.Type("xy");
        host.PressKey(Key.Left);
        host.Paste(clipboard);
        Assert.Equal(expected, host.TextOf("Email"));
    }

    /// <summary>The login form with a multi-line "Note" field after the password.</summary>
    private static HeadlessHost FormWithNote(List<string> submitted, out InputField note)
    {
        var host = Form(submitted);
        // The field is returned from the callback and assigned outside it because a lambda may not
        // use an out parameter. It is added after the form has loaded, which makes it the last
        // field, so Tab from it wraps round to Email.
        note = host.Run(() =>
        {
            var field = new GameObject("Note", host.Find("LoginPanel")).AddComponent<InputField>();
            field.Transform.LocalPosition = new Vector2(0, -100);
            field.MultiLine = true;
            return field;
        });
        return host;
    }

    [Fact]
    public void Enter_in_a_multi_line_field_breaks_the_line_and_Tab_still_moves_on()
    {
        var submitted = new List<string>();
        using var host = FormWithNote(submitted, out var note);
        host.Focus("Note");
        host.Type("Dear team,");
        host.PressKey(Key.Enter);
        host.PressKey(Key.Enter);
        host.Type("the 4x4 board");
        // Home goes to the start of the whole text, not of the current line: the next Enter puts
        // its break before "Dear team," and leaves the caret at 1. Backspace from there removes
        // exactly that break.
        host.PressKey(Key.Home);
        host.PressKey(Key.Enter);
        Assert.Equal("\nDear team,\n\nthe 4x4 board", note.Text);
        Assert.Empty(submitted); // Enter pressed nothing
        Assert.Equal(1, note.CaretPosition);
        host.PressKey(Key.Backspace);
        Assert.Equal("Dear team,\n\nthe 4x4 board", note.Text);
        host.PressKey(Key.Tab);
        Assert.True(host.Find("Email")!.GetComponent<InputField>()!.IsFocused);
        // In a one-line field Enter still presses the form's main button.
        host.PressKey(Key.Enter);
        // Both login fields are still empty, so a single press of the main button records just the
        // separator.
        Assert.Equal(new[] { "/" }, submitted);
    }

    /// <summary>
    /// Unlike the one-line field, a trailing break survives here. "\r\n" and a lone "\r" both
    /// become one "\n", a tab becomes a space and the control character is dropped. The caret ends
    /// up after the pasted text, just before the final y, which is position Length - 1.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo\n", "xone\ntwo\ny")]
    [InlineData("dos\r\nline\rold mac", "xdos\nline\nold macy")]
    [InlineData("a\tb\u0007c", "xa bcy")]
    public void Paste_into_a_multi_line_field_keeps_its_line_breaks(string clipboard, string expected)
    {
        using var host = FormWithNote(new List<string>(), out var note);
        host.Focus("Note");
        host.Type("xy");
        host.PressKey(Key.Left);
        host.Paste(clipboard);
        Assert.Equal(expected, note.Text);
        Assert.Equal(expected.Length - 1, note.CaretPosition);
    }

    [Fact]
    public void A_multi_line_field_keeps_its_limit_and_loses_its_breaks_when_made_one_line()
    {
        using var host = FormWithNote(new List<string>(), out var note);
        host.Run(() => note.CharacterLimit = 5);
        host.Focus("Note");
        // A line break counts towards the limit like a letter: "ab", the break and "cd" make five,
        // so "ef" is cut off. Switching to one line afterwards turns the break into a space, and
        // the length stays the same.
        host.Paste("ab\ncdef");
        Assert.Equal("ab\ncd", note.Text);
        host.Run(() => note.MultiLine = false);
        Assert.Equal("ab cd", note.Text);
    }

    // Every character 10 wide: a line of 100 holds ten.
    private static float Tens(string s) => s.Length * 10;

    [Theory]
    // text, lines as shown (| between them; the spaces where a line wraps stay at its end)
    [InlineData("short", "short")]
    [InlineData("", "")]
    [InlineData("the quick brown fox jumps", "the quick |brown fox |jumps")]
    [InlineData("ten chars!", "ten chars!")]
    [InlineData("ten chars!x", "ten |chars!x")]
    [InlineData("a\n\nb", "a||b")]
    [InlineData("line\n", "line|")]
    [InlineData("abcdefghijklmnopqrstuvwxyz end", "abcdefghij|klmnopqrst|uvwxyz end")]
    [InlineData("many     spaces here", "many     |spaces |here")]
    public void Multi_line_text_wraps_after_the_last_word_that_fits(string text, string expected)
    {
        // A width of 100 holds ten characters, and a line that fills it exactly still fits. With
        // "ten chars!x" the eleventh character sends the whole word to the next line, while a word
        // longer than a line is cut every ten characters. The break character itself belongs to no
        // line, so "a\n\nb" yields an empty line in the middle.
        var lines = TextLines.Wrap(text, 100, Tens);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
    }

    [Theory]
    // caret, lines that show, line of the caret, first line shown
    [InlineData(0, 2, 0, 0)]
    [InlineData(10, 2, 1, 0)]  // just after "the quick ": the start of the next line
    [InlineData(22, 2, 2, 1)]  // on the third line: the view scrolls down one
    [InlineData(25, 1, 2, 2)]
    [InlineData(25, 5, 2, 0)]  // everything shows: no scroll
    public void The_view_of_a_multi_line_field_follows_its_caret(int caret, int visible, int caretLine, int first)
    {
        using var host = FormWithNote(new List<string>(), out var note);
        var layout = host.Run(() =>
        {
            note.Text = "the quick brown fox jumps";
            note.CaretPosition = caret;
            return note.Layout(100, Tens, visible);
        });
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal((caretLine, first), (layout.CaretLine, layout.FirstVisible));
    }

    /// <summary>A screen with a main button and a second one, a form dialog (field, main button, close control) and
    /// an error dialog above it (main button, close control), each dialog open or not.</summary>
    private static (HeadlessHost Host, List<string> Pressed) Layers(int openDialogs)
    {
        // The dialogs are created after the screen's buttons, and Error after Form, which sets the
        // layer order the key tests rely on. Opening is cumulative: 0 shows only the screen, 1
        // adds Form, and 2 shows Error with Form still open beneath it.
        var host = new HeadlessHost();
        var pressed = new List<string>();
        host.Register("Layers", _ =>
        {
            Button Make(string name, GameObject? parent, float y, bool isDefault = false, bool isCancel = false)
            {
                var go = new GameObject(name, parent);
                go.Transform.LocalPosition = new Vector2(0, y);
                go.Transform.Size = new Vector2(200, 80);
                var b = go.AddComponent<Button>();
                b.IsDefault = isDefault;
                b.IsCancel = isCancel;
                b.OnClick.AddListener(() => pressed.Add(name));
                return b;
            }
            GameObject Dialog(string name)
            {
                var panel = new GameObject(name);
                panel.Transform.FillParent = true;
                panel.AddComponent<Image>().BlocksPointer = true;
                return panel;
            }
            Make("Play", null, 200, isDefault: true);
            Make("Menu", null, 100);
            var form = Dialog("Form");
            new GameObject("Field", form).AddComponent<InputField>().OnSubmit.AddListener(_ => pressed.Add("Submit"));
            Make("Send", form, -100, isDefault: true);
            Make("FormClose", form, 300, isCancel: true);
            var error = Dialog("Error");
            Make("Ok", error, -100, isDefault: true);
            Make("ErrorClose", error, 300, isCancel: true);
            form.SetActive(openDialogs >= 1);
            error.SetActive(openDialogs >= 2);
        });
        host.LoadScene("Layers");
        return (host, pressed);
    }

    /// <summary>
    /// The expected text lists what fired, in order: Enter in the form's field runs its submit
    /// listener first and then the main button, giving "Submit,Send". If the focused control lies
    /// behind the top dialog, its focus is ignored; Enter then falls back to that dialog's main
    /// button, whereas Space has no fallback and presses nothing.
    /// </summary>
    [Theory]
    // Nothing open: Enter presses the screen's main button, or the focused button; Space only the focused one.
    [InlineData(0, "", Key.Enter, "Play")]
    [InlineData(0, "", Key.Space, "")]
    [InlineData(0, "Menu", Key.Enter, "Menu")]
    [InlineData(0, "Menu", Key.Space, "Menu")]
    // A dialog open: keys reach only it, never the screen's buttons behind it.
    [InlineData(1, "", Key.Enter, "Send")]
    [InlineData(1, "Play", Key.Enter, "Send")]
    [InlineData(1, "Play", Key.Space, "")]
    [InlineData(1, "Field", Key.Enter, "Submit,Send")]
    [InlineData(1, "FormClose", Key.Enter, "FormClose")]
    // An error over the form: Enter answers the error, even with the form's field still focused behind it.
    [InlineData(2, "Field", Key.Enter, "Ok")]
    [InlineData(2, "Send", Key.Enter, "Ok")]
    [InlineData(2, "ErrorClose", Key.Enter, "ErrorClose")]
    [InlineData(2, "ErrorClose", Key.Space, "ErrorClose")]
    // Escape closes the topmost dialog only.
    [InlineData(2, "", Key.Escape, "ErrorClose")]
    [InlineData(1, "Field", Key.Escape, "FormClose")]
    [InlineData(0, "", Key.Escape, "")]
    public void Keys_press_the_focused_control_of_the_top_layer_only(int openDialogs, string focus, Key key, string expected)
    {
        var (host, pressed) = Layers(openDialogs);
        using (host)
        {
            var seenEscape = false;
            // The result is accumulated with |= because the key counts as down for a single frame;
            // a plain assignment could be overwritten with false by a later frame. The handler
            // must be attached before the key is pressed.
            host.Engine.FrameUpdated += () => seenEscape |= host.Engine.Input.GetKeyDown(Key.Escape);
            if (focus == "Field") host.Focus("Field");
            else if (focus != "") host.Run(() => host.Engine.Input.FocusButton(host.Find(focus)!.GetComponent<Button>()));
            host.PressKey(key);
            Assert.Equal(expected, string.Join(",", pressed));
            // The screen sees Escape as its back key only when no dialog took it.
            Assert.Equal(key == Key.Escape && expected == "", seenEscape);
        }
    }

    [Fact]
    public void Typing_never_reaches_a_field_behind_an_open_dialog()
    {
        var (host, _) = Layers(2);
        using (host)
        {
            // The field gets focus while Error covers it. Had "ab" leaked through, Backspace would
            // still leave "a", so the empty text proves that the typing was blocked. Once Error is
            // hidden, the field takes input without being focused again, so its focus was kept and
            // only held back.
            host.Focus("Field");
            host.Type("ab");
            host.PressKey(Key.Backspace);
            Assert.Equal("", host.TextOf("Field"));
            host.Run(() => host.Find("Error")!.SetActive(false));
            host.Type("ab");
            Assert.Equal("ab", host.TextOf("Field"));
        }
    }
}
