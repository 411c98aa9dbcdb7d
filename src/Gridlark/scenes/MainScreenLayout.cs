/*
 * Builds the menu's object tree in code and wires it to the components on its root. Build creates
 * the root and its handlers first, then the visible controls, then the dialogs, and the fader
 * last; later nodes cover earlier ones, so this sequence is also the stacking order. Each dialog
 * builder returns its panel, which Build stores on the main scene handler, and the menu's
 * callbacks go back through that same handler. The rate, bonus and challenge builders attach no
 * click callbacks, while the two choice panels bind theirs on the spot. Positions are offsets from
 * the parent node, with y growing upwards.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>The main menu: title, a small board motif, the mode buttons, the two choice panels, the information
/// dialog and the fader.</summary>
public static class MainScreenLayout
{
    /// <summary>
    /// The scene argument is not read: everything hangs from the root that Ui.Screen returns.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<MainSceneHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();
        // Challenges reach the player here too; the menu's own handler takes the script messages.
        var challenges = root.AddComponent<Gridlark.Online.ChallengeManager>();
        challenges.HandlesScriptMessages = false;

        Ui.Label("Title", root, "GRIDLARK", new Vector2(0, 470), new Vector2(640, 80),
            Ui.Sizes.Title, Ui.Palette.OnDark, bold: true);
        Ui.Label("Subtitle", root, "NOUGHTS AND CROSSES ON 3x3, 4x4 AND 5x5", new Vector2(0, 405),
            new Vector2(640, 40), Ui.Sizes.Small, Ui.Palette.Muted);

        BuildBoardMotif(root, new Vector2(0, 130));

        // The buttons sit at 112, 0 and -112 around the menu's own centre, so moving this node
        // moves all three. Their callbacks use panels the handler does not have yet; that works
        // because the lambdas run on a click, after Build has assigned them.
        var menu = Ui.Node("Menu", root, new Vector2(0, -300), new Vector2(Ui.Sizes.ButtonWidth, 420));
        Ui.Button("SinglePlayerButton", menu, "Single player", new Vector2(0, 112),
            () => handler.ShowOrHideSinglePlayerPanel(true));
        Ui.Button("MultiplayerButton", menu, "Multiplayer", new Vector2(0, 0),
            () => handler.ShowOrHideMultiplayerPanel(true));
        Ui.Button("HowToPlayButton", menu, "How to play", new Vector2(0, -112),
            () =>
            {
                // With no ButtonClicks instance the sound is skipped and the dialog still opens.
                ButtonClicks.Instance?.PlayButtonClickSound();
                handler.ShowInfoDialogWithMessage("FILL A WHOLE ROW, COLUMN OR DIAGONAL WITH YOUR MARK TO WIN");
            },
            Ui.ButtonStyle.Secondary);

        var settings = Ui.Button("SettingsButton", root, "Settings", new Vector2(250, 590),
            () => handler.OnClickListener(SceneNames.SettingsScene), Ui.ButtonStyle.Secondary, 180);
        // The width passed above is only half of the job: the height is set here, and the label is
        // resized with it, 10 units narrower than the button so that the text keeps clear of the
        // edges.
        settings.Transform.Size = new Vector2(180, 64);
        settings.GameObject.Find("Text")!.Transform.Size = new Vector2(170, 64);
        settings.GameObject.Find("Text")!.GetComponent<Text>()!.FontSize = Ui.Sizes.Small;

        // The dialogs come after every screen control, so their dimming covers (and blocks) all of them.
        handler.SinglePlayerPanel = BuildSinglePlayerPanel(root, handler);
        handler.MultiplayerPanel = BuildMultiplayerPanel(root, handler);
        // The bonus dialog lies under the information dialog: an announcement that arrives with the bonus shows on
        // top of it, and closing the announcement uncovers the bonus.
        handler.BonusDialog = BuildBonusDialog(root);
        // Built after the bonus dialog and before the information dialog, so a challenge covers
        // the bonus but an announcement still covers the challenge.
        handler.ChallengeDialog = BuildChallengeDialog(root);
        handler.InfoDialog = Ui.InfoDialog(root);
        handler.RateDialog = BuildRateDialog(root);

        // The new-version check runs each time the menu is set up; its endpoint is a setting (empty = no check).
        root.AddComponent<UpdateChecker>().AndroidUrl =
            GameEngine.Current.Services.Get<Gridlark.Platform.GameSettings>()?.Get(Gridlark.Platform.GameLinks.VersionEndpointKey);

        // The lookup must find a KeyboardFocus on the root, or the next line throws. Only the menu
        // buttons and Settings are listed here; the dialogs' buttons are left out. Inactive
        // buttons are included, so one hidden at this moment would still be registered.
        var keys = root.GetComponent<KeyboardFocus>()!;
        keys.ScreenButtons.AddRange(menu.GetComponentsInChildren<Button>(includeInactive: true));
        keys.ScreenButtons.Add(settings);

        // Created last so that it lies over the dialogs as well. The scene handler and the
        // navigation component share this one object.
        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    /// <summary>The rate prompt's dialog: a heading, the message and the two buttons; the texts come from the prompt.</summary>
    private static GameObject BuildRateDialog(GameObject root)
    {
        var size = new Vector2(600, 600);
        var panel = Ui.DialogPanel("RateDialog", root, size, "");
        // Content goes into the inner box rather than the panel, so it belongs to the framed area
        // and not to the dimmed surround.
        var box = Dialogs.FindBox(panel)!;
        var message = Ui.Label(Dialogs.MessageName, box, "", new Vector2(0, 50),
            new Vector2(size.X - 2 * Ui.Sizes.Padding - 24, 260), Ui.Sizes.Body);
        message.WordWrap = true;
        // Both buttons start with no text and no callback, so whoever shows the dialog has to find
        // them by these names; renaming one here breaks that lookup.
        Ui.Button("RateButton", box, "", new Vector2(0, -150), width: 440).IsDefault = true;
        Ui.Button("LaterButton", box, "", new Vector2(0, -250), style: Ui.ButtonStyle.Secondary, width: 440);
        return panel;
    }

    /// <summary>The daily bonus: the server's text, one badge per day of the series (up to seven) and the claim
    /// button; the handler fills and binds it when the bonus arrives.</summary>
    private static GameObject BuildBonusDialog(GameObject root)
    {
        // Seven badges are built whatever the length of the series; a shorter one has to be
        // handled when the dialog is filled.
        const int days = 7;
        const float badge = 64;
        const float gap = 12;
        var size = new Vector2(640, 620);
        var panel = Ui.DialogPanel("BonusDialog", root, size, "DAILY BONUS");
        var box = Dialogs.FindBox(panel)!;
        var text = Ui.Label("BonusText", box, "", new Vector2(0, 120),
            new Vector2(size.X - 2 * Ui.Sizes.Padding - 24, 150), Ui.Sizes.Body);
        text.WordWrap = true;
        // Seven badges and the six gaps between them: 7 * 64 + 6 * 12 = 520.
        var rowWidth = days * badge + (days - 1) * gap;
        var container = Ui.Node("DaysContainer", box, new Vector2(0, -40), new Vector2(rowWidth, badge + 40));
        for (var day = 1; day <= days; day++)
        {
            // Starts half a badge inside the row's left edge and steps by badge plus gap, 76
            // units. Day 1 lands at -228, day 4 at 0 and day 7 at 228, so the row is centred.
            var x = -rowWidth / 2 + badge / 2 + (day - 1) * (badge + gap);
            var node = Ui.Node($"Day{day}", container, new Vector2(x, 14), new Vector2(badge, badge));
            var face = node.AddComponent<Image>();
            face.Shape = ShapeKind.Circle;
            face.Color = Ui.Palette.Primary;
            Ui.Label("Number", node, day.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero,
                new Vector2(badge, badge), Ui.Sizes.Body, Ui.Palette.PrimaryText, bold: true);
            // The caption is as wide as one step of the row, 76, so neighbouring captions meet
            // without overlapping. Its centre lies 16 below the badge's lower edge.
            Ui.Label("Caption", node, "DAY", new Vector2(0, -badge / 2 - 16), new Vector2(badge + gap, 28),
                Ui.Sizes.Small * 0.75f, Ui.Palette.Muted);
        }
        // Worked out from the bottom edge of the dialog: the button's lower side stays Padding +
        // 16 above it, so a change to the dialog's height carries the button along.
        Ui.Button("ClaimBonusButton", box, "CLAIM", new Vector2(0, -size.Y / 2 + Ui.Sizes.Padding + Ui.Sizes.ButtonHeight / 2 + 16))
            .IsDefault = true;
        return panel;
    }

    /// <summary>A direct challenge from another player: who asks, and accept or decline.</summary>
    private static GameObject BuildChallengeDialog(GameObject root)
    {
        var size = new Vector2(600, 560);
        var panel = Ui.DialogPanel("ChallengeDialog", root, size, "CHALLENGE");
        var box = Dialogs.FindBox(panel)!;
        var message = Ui.Label("ChallengeMessage", box, "", new Vector2(0, 80),
            new Vector2(size.X - 2 * Ui.Sizes.Padding - 24, 160), Ui.Sizes.Body, bold: true);
        message.WordWrap = true;
        // As in the rate dialog, the buttons are found by name and bound elsewhere. Accept is the
        // default button.
        Ui.Button("AcceptButton", box, "Accept", new Vector2(0, -76), width: 440).IsDefault = true;
        Ui.Button("DeclineButton", box, "Decline", new Vector2(0, -190), style: Ui.ButtonStyle.Secondary, width: 440);
        return panel;
    }

    private static GameObject BuildSinglePlayerPanel(GameObject root, MainSceneHandler handler)
    {
        var size = new Vector2(600, 540);
        var panel = Ui.DialogPanel("SinglePlayerPanel", root, size, "CHOOSE A BOARD");
        var box = Dialogs.FindBox(panel)!;
        for (var mode = 0; mode < 3; mode++)
        {
            // A for loop has one variable shared by all its passes, so a lambda capturing it
            // directly would see its final value, 3, on every button. This copy is new in each
            // pass and keeps 0, 1 or 2.
            var boardMode = mode;
            // The handler receives the mode, not the side: mode 0 is the 3x3 board, 1 is 4x4 and 2
            // is 5x5. The buttons stand at y 60, -52 and -164.
            var side = mode + 3;
            Ui.Button($"Board{side}x{side}Button", box, $"{side} \u00D7 {side}",
                new Vector2(0, 60 - mode * 112), () => handler.OnSinglePlayModeSelected(boardMode),
                width: size.X - 2 * 60);
        }
        // The close button comes with DialogPanel and is looked up by name. If the lookup finds
        // nothing, the chain ends quietly and no listener is added.
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick
            .AddListener(() => handler.ShowOrHideSinglePlayerPanel(false));
        return panel;
    }

    private static GameObject BuildMultiplayerPanel(GameObject root, MainSceneHandler handler)
    {
        var size = new Vector2(600, 500);
        var panel = Ui.DialogPanel("MultiplayerPanel", root, size, "MULTIPLAYER");
        var box = Dialogs.FindBox(panel)!;
        // The handler's methods are passed directly, since no argument has to be captured. The 112
        // step down to the next button matches the board panel's spacing.
        Ui.Button("TwoPlayersButton", box, "Two players", new Vector2(0, 60),
            handler.OnOfflineModeClickListener, width: size.X - 2 * 60);
        Ui.Button("OnlineButton", box, "Online", new Vector2(0, -52),
            handler.OnOnlineButtonClickListener, width: size.X - 2 * 60);
        Ui.Label("OnlineHint", box, "PLAY REGISTERED PLAYERS ON THE GRIDLARK SERVER", new Vector2(0, -160),
            new Vector2(size.X - 80, 60), Ui.Sizes.Small, Ui.Palette.Muted);
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick
            .AddListener(() => handler.ShowOrHideMultiplayerPanel(false));
        return panel;
    }

    /// <summary>A finished little game: three crosses along the diagonal with the win line through them.</summary>
    private static void BuildBoardMotif(GameObject root, Vector2 centre)
    {
        const float cell = 130;
        // Three cells and the two gaps between them, so the grid fills its node exactly.
        var side = 3 * cell + 2 * Ui.Sizes.CellSpacing;
        var motif = Ui.Node("BoardMotif", root, centre, new Vector2(side, side));
        var board = Ui.Node("Grid", motif, Vector2.Zero, new Vector2(side, side));
        var grid = board.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(Ui.Sizes.CellSpacing, Ui.Sizes.CellSpacing);
        grid.Columns = 3;
        // Nine entries, three to a row; the crosses at indices 0, 4 and 8 form the diagonal that
        // the win line follows. Moving them means changing the line's rotation too.
        string?[] marks = ["X", "O", null, "O", "X", null, null, "O", "X"];
        for (var i = 0; i < marks.Length; i++)
        {
            // Tiles are created at zero because the GridLayout on their parent places them; their
            // order of creation decides their cells.
            var tile = Ui.Node($"Tile{i}", board, Vector2.Zero, new Vector2(cell, cell));
            var face = tile.AddComponent<Image>();
            face.Shape = ShapeKind.Rectangle;
            face.CornerRadius = Ui.Sizes.CornerRadius;
            face.Color = Color.FromHex("#FFFFFF1F");
            // A null entry fails the pattern and leaves the tile as an empty cell.
            if (marks[i] is { } sign)
            {
                Ui.Mark("Mark", tile, sign, Vector2.Zero, cell * 0.6f);
            }
        }
        // The line is a child of the motif, not of the grid, whose layout would otherwise arrange
        // it as a tenth tile. Coming after the grid, it is drawn over the marks. A square's
        // diagonal is about 1.41 times its side, so a length of 1.22 sides passes through the
        // corner cells' centres and ends short of the corners.
        var line = Ui.Node("WinLine", motif, Vector2.Zero, new Vector2(side * 1.22f, 16));
        line.Transform.Rotation = -45;
        var stroke = line.AddComponent<Image>();
        stroke.Shape = ShapeKind.Line;
        stroke.Thickness = 16;
        stroke.Color = Ui.Palette.WinLine;
    }
}
