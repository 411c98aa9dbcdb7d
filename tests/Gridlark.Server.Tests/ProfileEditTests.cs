/*
 * Checks which profile changes the server accepts and that a refused change leaves the stored
 * profile alone. The tests register players on the shared server, send a ChangeUserDetailsRequest
 * and then read the account back with AccountDetailsRequest, because the reply to the change alone
 * would not show what was stored. Passwords are checked by really signing in through SignsInAsync.
 * The month cases need no server: they call Scoring.BoardFor directly with a fixed time.
 */
using Gridlark.Backend;
using Gridlark.Server.Services;
using Gridlark.Server.Tests.Social;

namespace Gridlark.Server.Tests;

/// <summary>The server's rules for a profile change, and which month a monthly board read names.</summary>
public sealed class ProfileEditTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Uses a throwaway client, so the attempt does not touch the session of the player under test.
    /// Any error in the reply counts as a failed sign-in.
    /// </summary>
    private async Task<bool> SignsInAsync(string email, string password)
    {
        await using var q = new TestPlayer(server.Address);
        var auth = await q.Ask(new AuthenticationRequest().SetUserName(email).SetPassword(password));
        return !auth.HasErrors;
    }

    [Fact]
    public async Task An_email_taken_in_another_letter_case_is_refused_and_nothing_of_the_change_is_stored()
    {
        await using var first = await TestPlayer.RegisterAsync(server.Address);
        await using var second = await TestPlayer.RegisterAsync(server.Address);
        var newName = "Moved" + Guid.NewGuid().ToString("N")[..6];

        // Only the email is unacceptable here; the name, password and avatar would pass on their
        // own. That makes the checks below meaningful: if the server stored fields one by one,
        // some of them would have changed.
        var refused = await second.Ask(new ChangeUserDetailsRequest().SetUserName(first.Email.ToUpperInvariant())
            .SetDisplayName(newName).SetNewPassword("brand-new-pass").SetScriptData(new DataObject().Set("avatar", "avatar_09")));
        Assert.Equal("USERNAME", Assert.Single(refused.Errors.Keys));

        var details = await second.Ask(new AccountDetailsRequest());
        // avatar_01 is what a newly registered player has, so seeing it again means avatar_09 was
        // not stored.
        Assert.Equal((second.Name, second.Email, "avatar_01"), (details.DisplayName, details.Email, details.ScriptData!.GetString("avatar")));
        Assert.True(await SignsInAsync(second.Email, second.Password));
        Assert.False(await SignsInAsync(second.Email, "brand-new-pass"));
    }

    [Fact]
    public async Task A_player_may_change_the_letter_case_of_their_own_email()
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        var shouted = p.Email.ToUpperInvariant();
        var changed = await p.Ask(new ChangeUserDetailsRequest().SetUserName(shouted));
        Assert.False(changed.HasErrors, changed.ToString());
        Assert.Equal(shouted, (await p.Ask(new AccountDetailsRequest())).Email);
        // Signs in with p.Email rather than the upper-case form now stored, so the lookup has to
        // ignore letter case.
        Assert.True(await SignsInAsync(p.Email, p.Password));
    }

    [Theory]
    [InlineData("avatar_01", true)]
    [InlineData("avatar_16", true)]
    [InlineData("avatar_17", false)]
    [InlineData("avatar_1", false)]
    [InlineData("avatarX", false)]
    [InlineData("https://127.0.0.1/secret", false)]
    public async Task Only_the_built_in_avatars_are_accepted_from_a_player_without_a_social_sign_in(string avatar, bool accepted)
    {
        await using var p = await TestPlayer.RegisterAsync(server.Address);
        var r = await p.Ask(new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", avatar)));
        Assert.Equal(!accepted, r.HasErrors);
        var stored = (await p.Ask(new AccountDetailsRequest())).ScriptData!.GetString("avatar");
        // A refused value must leave the avatar from registration in place. For the avatar_01 row
        // the stored value would be the same either way, so there the check on HasErrors above
        // decides.
        Assert.Equal(accepted ? avatar : "avatar_01", stored);
    }

    [Fact]
    public async Task A_player_signed_in_through_the_social_network_may_show_their_social_picture()
    {
        using var browser = new StandInBrowser(server.Address);
        var (token, socialId) = await browser.SignInAsync("Social" + Guid.NewGuid().ToString("N")[..8], "social-secret");
        await using var p = new TestPlayer(server.Address);
        var connected = await p.Ask(new SocialConnectRequest().SetAccessToken(token).SetDoNotLinkToCurrentPlayer(true).SetSwitchIfPossible(true));
        Assert.False(connected.HasErrors, connected.ToString());

        // The picture address lies on the test server itself and carries the social id of the user
        // who just signed in.
        var picture = new Uri(server.Address, $"social/users/{socialId}/picture?type=large").AbsoluteUri;
        // The order matters: the refused address comes last, so the check after the loop also
        // shows that the refusal did not overwrite the picture accepted just before it.
        foreach (var (avatar, accepted) in new[] { ("avatar_03", true), (picture, true), ("https://user:pw@example.org/a.png", false) })
        {
            var r = await p.Ask(new ChangeUserDetailsRequest().SetScriptData(new DataObject().Set("avatar", avatar)));
            Assert.Equal(!accepted, r.HasErrors);
        }
        Assert.Equal(picture, (await p.Ask(new AccountDetailsRequest())).ScriptData!.GetString("avatar"));
    }

    /// <summary>
    /// Each row holds the current UTC time, the board code a player asks for and the board that
    /// must be read. A month is treated as running while it is the current one somewhere on earth.
    /// At 13:00 UTC on 1 February even UTC-12 has reached 01:00 that day, so January is closed; at
    /// 05:00 it was still 17:00 on 31 January there. A bare monthlyBest takes the UTC month, and a
    /// code that is not monthly passes through unchanged.
    /// </summary>
    public static TheoryData<string, string, string> MonthCases() => new()
    {
        // 31 January 23:30 UTC: a player at UTC+1 already lives in February and reads the running January board.
        { "2025-01-31T23:30:00Z", "monthlyBest.SNAPSHOT.2025-02-01", "monthlyBest.SNAPSHOT.2025-01-01" },
        { "2025-01-31T23:30:00Z", "monthlyBest.SNAPSHOT.2025-01-01", "monthlyBest.SNAPSHOT.2025-01-01" },
        // 1 February 05:00 UTC: a player at UTC-8 is still on 31 January and reads the running February board.
        { "2025-02-01T05:00:00Z", "monthlyBest.SNAPSHOT.2025-01-01", "monthlyBest.SNAPSHOT.2025-02-01" },
        // Half a day later January is over everywhere: its snapshot is the finished board.
        { "2025-02-01T13:00:00Z", "monthlyBest.SNAPSHOT.2025-01-01", "monthlyBest.SNAPSHOT.2025-01-01" },
        { "2025-02-15T12:00:00Z", "monthlyBest.SNAPSHOT.2024-12-01", "monthlyBest.SNAPSHOT.2024-12-01" },
        { "2025-02-15T12:00:00Z", "monthlyBest", "monthlyBest.SNAPSHOT.2025-02-01" },
        { "2025-02-15T12:00:00Z", "allTime", "allTime" },
    };

    [Theory]
    [MemberData(nameof(MonthCases))]
    public void A_monthly_code_reads_the_running_month_wherever_that_month_is_still_or_already_current(string utc, string asked, string board) =>
        Assert.Equal(board, Scoring.BoardFor(asked, DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture)));
}
