/*
 * Checks the rules for texts that people read, first on HumanText alone and then through the
 * server. Problem names what is wrong with a text, or gives null when it is acceptable. NameKey
 * reduces a name to a form in which look-alikes are equal. The last test shows that registration
 * and a change of name both apply these rules to display names.
 */
using Gridlark.Backend;
using Gridlark.Server.Services;

namespace Gridlark.Server.Tests;

public sealed class HumanTextTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Null means accepted. The joiner U+200D is fine inside an emoji but not as part of a text
    /// with nothing visible in it. Multiline lets line breaks and tabs through, yet U+2028 and
    /// U+007F stay refused.
    /// </summary>
    [Theory]
    [InlineData("Kite", false, null)]
    [InlineData("Zoë Ng", false, null)]
    [InlineData("김민준", false, null)]
    [InlineData("👩‍💻 Coder", false, null)]
    [InlineData("", false, HumanText.Missing)]
    [InlineData("a\u0000b", false, HumanText.ControlCharacter)]
    [InlineData("line\nbreak", false, HumanText.ControlCharacter)]
    [InlineData("line\nbreak\ttab", true, null)]
    [InlineData("a\u2028b", true, HumanText.ControlCharacter)]
    [InlineData("a\u007fb", true, HumanText.ControlCharacter)]
    [InlineData("abc\u202Egpj", false, HumanText.DirectionControl)]
    [InlineData("\u2066x\u2069", false, HumanText.DirectionControl)]
    [InlineData("x\u200F", false, HumanText.DirectionControl)]
    [InlineData("   ", false, HumanText.Invisible)]
    [InlineData("\u200B\u200D\uFEFF", false, HumanText.Invisible)]
    [InlineData("\u3164\u115F", false, HumanText.Invisible)]
    [InlineData("\u2800", false, HumanText.Invisible)]
    [InlineData("\u0301\u0302", false, HumanText.Invisible)]
    public void Texts_people_read_refuse_controls_overrides_and_invisible_only_content(string text, bool multiline, string? problem)
    {
        Assert.Equal(problem, HumanText.Problem(text, 64, multiline));
    }

    /// <summary>
    /// Covers a high half at the end, a low half at the start and a high half followed by a letter.
    /// </summary>
    [Fact]
    public void Half_a_surrogate_pair_is_broken_text()
    {
        // Built here: test case data would not carry half a pair through intact.
        foreach (var text in new[] { "bad" + (char)0xD800, (char)0xDC00 + "bad", "a" + (char)0xD83D + "b" })
            Assert.Equal(HumanText.BrokenText, HumanText.Problem(text, 64));
        // A complete pair is fine: what counts is the pairing, not the presence of surrogates.
        Assert.Null(HumanText.Problem("ok 😀", 64));
    }

    /// <summary>
    /// Each pair differs in one way or two: case, width, a zero-width character, outer or repeated
    /// spaces, a ligature, a numeral sign.
    /// </summary>
    [Theory]
    [InlineData("Kite", "kite")]
    [InlineData("Kite", "ＫＩＴＥ")]
    [InlineData("Kite", "Ki\u200Bte")]
    [InlineData("Kite", "  Kite ")]
    [InlineData("Ann Lee", "ann   lee")]
    [InlineData("ﬁsh", "fish")]
    [InlineData("Ⅻ", "xii")]
    public void Look_alike_names_share_one_comparison_form(string a, string b)
    {
        Assert.Equal(HumanText.NameKey(a), HumanText.NameKey(b));
    }

    /// <summary>
    /// Folding has limits: repeated spaces shrink to one but do not vanish, and the Hindi pair
    /// differs only in a vowel sign, which must not be dropped.
    /// </summary>
    [Theory]
    [InlineData("Kite", "Kit")]
    [InlineData("किताब", "कताब")]
    [InlineData("Ann Lee", "AnnLee")]
    public void Different_names_stay_different(string a, string b)
    {
        Assert.NotEqual(HumanText.NameKey(a), HumanText.NameKey(b));
    }

    [Fact]
    public async Task A_look_alike_of_a_taken_name_is_refused_at_registration_and_on_change()
    {
        // Random hex digits keep the name clear of others on the shared server.
        var stem = "Lark" + Guid.NewGuid().ToString("N")[..6];
        await using var first = new TestPlayer(server.Address, name: stem);
        var r = await first.Ask<RegistrationResponse>(new RegistrationRequest().SetUserName(first.Email).SetDisplayName(stem).SetPassword(first.Password).Body, "register");
        Assert.False(r.HasErrors, r.ToString());
        // Shifts each character to its full-width twin: C is two after A, so it becomes the
        // character two after Ａ. Upper-casing first means one offset serves all letters.
        var fullWidth = string.Concat(stem.ToUpperInvariant().Select(c => char.IsAsciiLetter(c) ? (char)(c - 'A' + 'Ａ') : char.IsAsciiDigit(c) ? (char)(c - '0' + '０') : c));
        foreach (var lookAlike in new[] { stem.ToUpperInvariant(), fullWidth, stem[..2] + "\u200B" + stem[2..] })
        {
            // A new player with its own address each time, so only the display name can collide.
            await using var other = new TestPlayer(server.Address);
            var refused = await other.Ask<RegistrationResponse>(new RegistrationRequest().SetUserName(other.Email).SetDisplayName(lookAlike).SetPassword(other.Password).Body, "register");
            Assert.True(refused.Errors.ContainsKey("ALREADY_TAKEN") || refused.Errors.ContainsKey("DETAILS"), lookAlike + ": " + refused);
        }
        await using var second = await TestPlayer.RegisterAsync(server.Address);
        var change = await second.Ask(new ChangeUserDetailsRequest().SetDisplayName(fullWidth));
        Assert.True(change.Errors.ContainsKey("ALREADY_TAKEN"), change.ToString());
        var control = await second.Ask(new ChangeUserDetailsRequest().SetDisplayName("Bad\u202Ename"));
        Assert.Equal("INVALID_DISPLAY_NAME", control.Errors.GetString("DETAILS"));
        var details = await second.Ask(new AccountDetailsRequest());
        // Both refused changes must have left the registered name in place.
        Assert.Equal(second.Name, details.DisplayName);
    }
}
