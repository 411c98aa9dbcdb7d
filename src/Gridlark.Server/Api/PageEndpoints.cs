/*
 * Serves three fixed HTML pages over GET. MapPages adds the routes to the application during
 * startup; when a request arrives, its handler passes a title and an HTML fragment to Page, which
 * wraps both in one shared document. The handlers take nothing from the request and read no stored
 * data, so a page changes only when its text here does.
 */
using System.Text;

namespace Gridlark.Server.Api;

/// <summary>The game's small web pages: the landing page the invitations link to, the help page (questions players
/// ask) and the privacy note. Plain HTML in the game's colours, no scripts.</summary>
public static class PageEndpoints
{
    /// <summary>
    /// Route matching ignores a trailing slash, so a request for /welcome reaches this page as
    /// well.
    /// </summary>
    public const string LandingPath = "/welcome/";
    public const string HelpPath = "/help";
    public const string PrivacyPath = "/privacy";

    /// <summary>
    /// Call this once per application: mapping the same path and verb twice makes a request for it
    /// fail as ambiguous.
    /// </summary>
    public static void MapPages(this WebApplication app)
    {
        app.MapGet(LandingPath, () => Page("Gridlark", """
            <p>Noughts and crosses on 3x3, 4x4 and 5x5 boards, where a line must run the whole side of the board.</p>
            <p>Play the computer (easy or hard), a friend on the same screen, or registered players online, with
            leaderboards, achievements and a daily bonus.</p>
            <p class="muted">Ask the friend who invited you for the game, start it, and choose <b>Multiplayer</b>, then <b>Online</b>.</p>
            """));
        // These answers repeat the game's rules as plain text, such as undo taking back two marks.
        // Nothing ties them to the game code, so a rule change needs an edit here too.
        app.MapGet(HelpPath, () => Page("Help", """
            <h2>How do I win?</h2><p>Fill a whole row, column or diagonal of the board with your mark. On 4x4 and 5x5 the line must run the whole side.</p>
            <h2>How hard is the computer?</h2><p>Choose <b>EASY</b> or <b>HARD</b> on the settings screen. HARD looks further ahead.</p>
            <h2>How do I play online?</h2><p>Create an account or sign in (settings screen or lobby), then choose Multiplayer and Online. Create a game or take a quick match.</p>
            <h2>Can I take a move back?</h2><p>Undo takes back the last two marks, against the computer and against a friend. Online, your opponent is asked.</p>
            <h2>How do I reach you?</h2><p>Use <b>Contact us</b> on the settings screen. We answer by e-mail.</p>
            """));
        app.MapGet(PrivacyPath, () => Page("Privacy", """
            <p>The game server keeps your account (e-mail, player name, a salted hash of your password), your games, scores and
            achievements, and the messages you send us through the contact form.</p>
            <p>Messages are read by the people who run the server, only to answer you. Nothing is sold or shared.</p>
            """));
    }

    /// <summary>
    /// The two dollar signs make only double braces insert a value, so the single braces of the
    /// style sheet stay literal. Title and body go in without HTML encoding: callers must pass
    /// markup written in code, and any other text would have to be encoded first. The title is used
    /// twice, so "Help" becomes both the browser title and the heading.
    /// </summary>
    private static IResult Page(string title, string body) => Results.Text($$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}}</title>
        <style>
          body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                 background: linear-gradient(#1F3A68, #14213D); font-family: "DejaVu Sans", "Noto Sans", sans-serif; color: #1B263B; }
          main { background: #fff; border-radius: 12px; box-shadow: 0 8px 24px rgba(0,0,0,.35); padding: 32px; width: min(560px, 90vw); margin: 24px 0; }
          h1 { font-size: 28px; margin: 0 0 16px; } h2 { font-size: 18px; margin: 20px 0 4px; } .muted { color: #8D99AE; }
        </style></head>
        <body><main><h1>{{title}}</h1>{{body}}</main></body></html>
        """, "text/html; charset=utf-8", Encoding.UTF8);
}
