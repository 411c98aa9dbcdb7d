/*
 * Builds the profile screen's nodes and hands the ones that show data to the ProfileSceneHandler
 * on the root, which must therefore exist before any card is built. Build works from the top bar
 * down to the edit button, then adds the information dialog and the fader so that they lie above
 * the rest. BuildRanks and BuildStatistics fill the handler's text fields, and BuildStatistics
 * also stores the chart that BuildChart returns. No profile values are read here: the texts hold
 * defaults and the bars start at stub height.
 */
using System.Numerics;
using Gridlark.Accounts;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The profile: the top bar with the way back, the avatar and name, a card with the two ranks and the achievements,
/// a card with wins, draws and losses per board beside their bar chart, and the way on to profile editing.
/// The layout's texts ("-" and "0") stay wherever the server gives no value.
/// </summary>
public static class ProfileSceneLayout
{
    /// <summary>
    /// Shared by the column captions and the chart bars, so the captions serve as the chart's
    /// colour key. Change the colours here, not at one of the two uses.
    /// </summary>
    public static readonly Color WinsColor = Ui.Palette.Nought;
    public static readonly Color DrawsColor = Ui.Palette.Muted;
    public static readonly Color LossesColor = Ui.Palette.Cross;

    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<ProfileSceneHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();

        // Back goes to the profile handler's own method, not to the navigation component; the
        // returned button is not needed here.
        TopBar(root, "PROFILE", handler.OnBackPressed);

        var avatarFrame = Ui.Node("AvatarFrame", root, new Vector2(0, 420), new Vector2(186, 186));
        var ring = avatarFrame.AddComponent<Image>();
        ring.Shape = ShapeKind.Circle;
        ring.Color = Color.FromHex("#FFFFFF26");
        // The avatar is 18 units smaller than its frame, which leaves a ring 9 units wide showing
        // around it.
        var avatar = Ui.Node("UserAvatar", avatarFrame, Vector2.Zero, new Vector2(168, 168));
        var picture = avatar.AddComponent<Image>();
        picture.Shape = ShapeKind.Circle;
        picture.Color = Color.White;
        handler.UserAvatar = picture;

        // Empty until a name is set. ShrinkToFit keeps a long name within the 640 units.
        handler.Username = Ui.Label("Username", root, "", new Vector2(0, 290), new Vector2(640, 64), Ui.Sizes.Heading, Ui.Palette.OnDark, bold: true);
        handler.Username.ShrinkToFit = true;

        BuildRanks(root, handler);
        BuildStatistics(root, handler);

        var edit = Ui.Button("EditProfileButton", root, "Edit profile", new Vector2(0, -570), handler.OpenEditProfile, width: 520);
        edit.IsDefault = true;

        handler.InfoDialog = Ui.InfoDialog(root);
        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    /// <summary>The top bar of the account screens: a small back button at the left and the screen's title.</summary>
    public static Button TopBar(GameObject root, string title, Action back)
    {
        // The bar is 680 wide, so its left edge is at -340; a 150 wide button centred at -262
        // begins at -337, just inside it.
        var bar = Ui.Node("TopBar", root, new Vector2(0, 575), new Vector2(680, 100));
        var button = Ui.Button("BackButton", bar, "Back", new Vector2(-262, 0), back, Ui.ButtonStyle.Secondary, 150);
        button.GameObject.Transform.Size = new Vector2(150, 68);
        // If the button has no text child, only the smaller font is skipped.
        if (button.GameObject.Find("Text")?.GetComponent<Text>() is { } label)
        {
            label.FontSize = Ui.Sizes.Small;
        }
        Ui.TopBarTitle(bar, title);
        return button;
    }

    /// <summary>
    /// Makes one value and one caption per column, and gives the handler the value labels only.
    /// </summary>
    private static void BuildRanks(GameObject root, ProfileSceneHandler handler)
    {
        var size = new Vector2(660, 150);
        var card = Ui.Panel("RanksPanel", root, new Vector2(0, 160), size);
        (string Name, string Caption, string Default, float X)[] columns =
        [
            ("MonthlyRank", "MONTHLY RANK", "-", -220),
            ("AllTimeRank", "ALL-TIME RANK", "-", 0),
            ("Achievements", "ACHIEVEMENTS", "0", 220),
        ];
        // The name is both the node's name and the key of the switch below, so the two must change
        // together. The default case takes every unlisted name: a fourth column without its own
        // case would replace the Achievements label.
        foreach (var (name, caption, value, x) in columns)
        {
            // Columns are 220 apart and this label is 200 wide, which leaves 10 units free on each
            // side, so a long number shrinks instead of crossing a divider.
            var text = Ui.Label(name, card, value, new Vector2(x, 22), new Vector2(200, 60), Ui.Sizes.Title, Ui.Palette.PanelText, bold: true);
            text.ShrinkToFit = true;
            Ui.Label(name + "Caption", card, caption, new Vector2(x, -40), new Vector2(210, 34), Ui.Sizes.Small, Ui.Palette.Muted, bold: true)
                .ShrinkToFit = true;
            switch (name)
            {
                case "MonthlyRank": handler.MonthlyRank = text; break;
                case "AllTimeRank": handler.AllTimeRank = text; break;
                default: handler.Achievements = text; break;
            }
        }
        // Halfway between the column centres at -220, 0 and 220.
        foreach (var x in new[] { -110f, 110f })
        {
            var line = Ui.Node("Divider", card, new Vector2(x, 0), new Vector2(2, size.Y - 48)).AddComponent<Image>();
            line.Color = Ui.Palette.Secondary;
        }
    }

    /// <summary>
    /// Lays out a table in the upper part of the card and the chart below the rule. The x positions
    /// of the captions (-50, 100 and 250) are repeated for the numbers in each row, so both sets
    /// must be moved together.
    /// </summary>
    private static void BuildStatistics(GameObject root, ProfileSceneHandler handler)
    {
        var size = new Vector2(660, 540);
        var card = Ui.Panel("StatisticsPanel", root, new Vector2(0, -225), size);
        Ui.Label("StatisticsHeading", card, "RESULTS PER BOARD", new Vector2(0, size.Y / 2 - 48), new Vector2(600, 50), Ui.Sizes.Heading, bold: true);

        (string Caption, Color Colour, float X)[] columns = [("WINS", WinsColor, -50), ("DRAWS", DrawsColor, 100), ("LOSSES", LossesColor, 250)];
        foreach (var (caption, colour, x) in columns)
        {
            Ui.Label(caption + "Caption", card, caption, new Vector2(x, 172), new Vector2(140, 34), Ui.Sizes.Small, colour, bold: true);
        }
        string[] boards = ["3\u00D73", "4\u00D74", "5\u00D75"];
        string[] prefixes = ["Three", "Four", "Five"];
        for (var b = 0; b < 3; b++)
        {
            // Rows stand at 118, 62 and 6. The last one, 44 high, ends at -16, above the rule at
            // -30.
            var y = 118 - b * 56;
            Ui.Label(prefixes[b] + "Board", card, boards[b], new Vector2(-230, y), new Vector2(140, 44), Ui.Sizes.Body, Ui.Palette.PanelText, bold: true,
                alignment: TextAlignment.Left);
            var wins = Ui.Label(prefixes[b] + "Wins", card, "0", new Vector2(-50, y), new Vector2(140, 44), Ui.Sizes.Body, bold: true);
            var draws = Ui.Label(prefixes[b] + "Draw", card, "0", new Vector2(100, y), new Vector2(140, 44), Ui.Sizes.Body, bold: true);
            var losses = Ui.Label(prefixes[b] + "Loses", card, "0", new Vector2(250, y), new Vector2(140, 44), Ui.Sizes.Body, bold: true);
            // Columns are 150 apart and the labels 140 wide, so large counts shrink rather than
            // run into the next column.
            foreach (var t in new[] { wins, draws, losses })
            {
                t.ShrinkToFit = true;
            }
            // Row b belongs to the board with side b + 3, so the handler's fields must follow the
            // order of the boards and prefixes arrays.
            switch (b)
            {
                case 0: (handler.ThreeWins, handler.ThreeDraw, handler.ThreeLoses) = (wins, draws, losses); break;
                case 1: (handler.FourWins, handler.FourDraw, handler.FourLoses) = (wins, draws, losses); break;
                default: (handler.FiveWins, handler.FiveDraw, handler.FiveLoses) = (wins, draws, losses); break;
            }
        }
        var rule = Ui.Node("ChartRule", card, new Vector2(0, -30), new Vector2(size.X - 64, 2)).AddComponent<Image>();
        rule.Color = Ui.Palette.Secondary;
        handler.Chart = BuildChart(card);
    }

    /// <summary>Three groups of three bars on one base line, a board label under each group.</summary>
    private static ResultsChart BuildChart(GameObject card)
    {
        // Centred at -152 and 220 high, the area spans -262 to -42 in the card: below the rule,
        // and just inside the card's bottom edge at -270.
        var area = Ui.Node("ResultsChart", card, new Vector2(0, -152), new Vector2(600, 220));
        var chart = area.AddComponent<ResultsChart>();
        // Measured from the base at -66, a bar of full height reaches 66, still within the area's
        // top edge at 110.
        chart.MaxHeight = 132;
        const float baseY = -66;
        Color[] colours = [WinsColor, DrawsColor, LossesColor];
        string[] boards = ["3\u00D73", "4\u00D74", "5\u00D75"];
        for (var b = 0; b < 3; b++)
        {
            var groupX = -190 + b * 190;
            for (var k = 0; k < 3; k++)
            {
                // Groups are centred at -190, 0 and 190, with bars 46 apart in each. The 4x4 bars,
                // for example, stand at -46, 0 and 46, with 10 units between them.
                var bar = Ui.Node($"Bar{b + 3}x{b + 3}{k}", area, new Vector2(groupX + (k - 1) * 46, baseY), new Vector2(36, ResultsChart.Stub));
                // The pivot at the bottom centre keeps the foot of the bar on the base line, so a
                // change of height grows it upwards only.
                bar.Transform.Pivot = new Vector2(0.5f, 0f);
                var face = bar.AddComponent<Image>();
                face.Shape = ShapeKind.Rectangle;
                face.CornerRadius = 6;
                face.Color = colours[k];
                // The list is flat, so order carries the meaning: a bar's index is b * 3 + k, with
                // k running wins, draws, losses. The 4x4 losses bar is 1 * 3 + 2 = 5. Swapping the
                // loops would attach values to the wrong bars.
                chart.Bars.Add(bar);
            }
            Ui.Label($"ChartBoard{b + 3}", area, boards[b], new Vector2(groupX, baseY - 26), new Vector2(150, 34), Ui.Sizes.Small, Ui.Palette.Muted, bold: true);
        }
        // The chart gets the note's GameObject rather than its Text, so the note can be switched
        // on or off as a whole.
        chart.EmptyNote = Ui.Label("ChartEmpty", area, "FINISH AN ONLINE GAME TO SEE YOUR BARS GROW", new Vector2(0, 10), new Vector2(520, 40),
            Ui.Sizes.Small, Ui.Palette.Muted, bold: true).GameObject;
        chart.EmptyNote.GetComponent<Text>()!.ShrinkToFit = true;
        // The line is 2 thick and centred one unit below baseY, so its upper edge meets the feet
        // of the bars exactly.
        var baseLine = Ui.Node("ChartBase", area, new Vector2(0, baseY - 1), new Vector2(560, 2)).AddComponent<Image>();
        baseLine.Color = Ui.Palette.Secondary;
        return chart;
    }
}
