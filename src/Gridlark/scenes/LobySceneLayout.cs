/*
 * Builds the lobby's object tree and wires it to the components that run it; the behaviour lives
 * in those components. Build puts the handler and the managers on the root first, then calls a
 * helper for each region and most dialogs. The helpers place controls, bind clicks to handler or
 * manager methods and store the objects these need in their properties. List rows are not made
 * during the build: the handler and the achievements manager receive factory delegates that return
 * one blank row per call. Positions are offsets from the parent's centre, with Y pointing up.
 */
using System.Numerics;
using Gridlark.Accounts;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Online;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The lobby: the top bar with the way back and the player's name, the shortcuts to leaderboards, profile, rewards and
/// achievements, the list of open games with its refresh control, the waiting notice, the create and quick-match
/// buttons, and the dialogs (new game, rewards, not signed in, achievements, sign-in and registration, information).
/// </summary>
public static class LobySceneLayout
{
    /// <summary>
    /// Shared by the open-game rows and the achievement rows, so a change here recolours both
    /// lists.
    /// </summary>
    private static readonly Color RowColor = Color.FromHex("#EEF2F7");
    private const float RowHeight = 104;

    /// <summary>
    /// Order matters here: the components must exist before the helpers bind clicks to them, and
    /// later siblings draw over earlier ones, so the dialogs come after the list and the fader
    /// comes last. Screen buttons take the arrow keys by position, top to bottom and then left to
    /// right, so moving one also changes the keyboard order.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<LobySceneHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();
        var challenges = root.AddComponent<ChallengeManager>();
        challenges.ShouldGetChallengesList = true;
        var achievements = root.AddComponent<AchievementsManager>();

        BuildTopBar(root, handler);
        BuildShortcuts(root, handler);
        BuildList(root, handler);

        // Fits under the list panel: the panel's bottom edge is at -60 - 345 = -405, and this
        // banner spans -420 to -476.
        var waiting = Ui.Node("WaitingBanner", root, new Vector2(0, -448), new Vector2(560, 56));
        var pill = waiting.AddComponent<Image>();
        pill.Shape = ShapeKind.Rectangle;
        // Half the banner's height of 56, which makes the ends fully round; change the two
        // together.
        pill.CornerRadius = 28;
        pill.Color = Color.FromHex("#FFFFFF1A");
        // The dot spans -248 to -228 and the text box starts at 16 - 240 = -224, so a wider text
        // box would run under the dot.
        var dot = Ui.Node("Pulse", waiting, new Vector2(-238, 0), new Vector2(20, 20));
        var dotImage = dot.AddComponent<Image>();
        dotImage.Shape = ShapeKind.Circle;
        dotImage.Color = Ui.Palette.Primary;
        dot.AddComponent<Pulse>();
        Ui.Label("WaitingText", waiting, "WAITING FOR AN OPPONENT...", new Vector2(16, 0), new Vector2(480, 44),
            Ui.Sizes.Small, Ui.Palette.OnDark, bold: true);
        // Hidden from the start; the handler gets the object itself so that it can show the
        // notice.
        waiting.SetActive(false);
        handler.WaitingBanner = waiting;

        // At 320 wide and 170 either side of the centre, the two buttons leave a gap of 20 and end
        // at -330 and 330, flush with the 660-wide list panel.
        Ui.Button("CreateGameButton", root, "Create game", new Vector2(-170, -548), () => handler.ShowOrHideCreateGamePanel(true), width: 320);
        Ui.Button("QuickStartButton", root, "Quick match", new Vector2(170, -548), handler.QuickStart, Ui.ButtonStyle.Secondary, 320);

        handler.CreateGamePanel = BuildCreateGamePanel(root, handler);
        handler.RewardsDialog = BuildRewardsDialog(root);
        // The handler and the achievements manager must hold the same panel: the shortcut opens it
        // through the handler, while its close control goes through the manager.
        var achievementsPanel = BuildAchievementsPanel(root, achievements);
        handler.AchievementsDialog = achievementsPanel;
        handler.UserNotLoggedInDialog = BuildNotSignedInDialog(root, handler);

        var user = AccountPanels.Add(root);
        // One information dialog serves both the account panels and the lobby handler, so a
        // message from either appears in the same place.
        var info = Ui.InfoDialog(root);
        handler.InfoDialog = info;
        user.InfoDialog = info;

        // The handler and the navigation component share this one fader.
        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    private static void BuildTopBar(GameObject root, LobySceneHandler handler)
    {
        var bar = Ui.Node("TopBar", root, new Vector2(0, 575), new Vector2(680, 100));
        var back = Ui.Button("BackButton", bar, "Back", new Vector2(-262, 0), handler.OnBackPressed, Ui.ButtonStyle.Secondary, 150);
        // The button helper is given only a width, so the bar's lower height of 68 is set
        // afterwards.
        back.GameObject.Transform.Size = new Vector2(150, 68);
        Ui.TopBarTitle(bar, "ONLINE");
        // The top-bar button offers every way in (sign in, new account, social), not the login form alone, so a
        // first-time player finds the way to make an account.
        var signIn = Ui.Button("SignInButton", bar, "Sign in", new Vector2(262, 0), handler.OpenSignInChoices, width: 150);
        signIn.GameObject.Transform.Size = new Vector2(150, 68);
        handler.SignInButton = signIn.GameObject;
        // Both labels are looked up by the child name "Text"; if that child is missing, the label
        // is skipped and nothing fails.
        foreach (var small in new[] { back.GameObject, signIn.GameObject })
        {
            var label = small.Find("Text")?.GetComponent<Text>();
            if (label is not null)
            {
                label.FontSize = Ui.Sizes.Small;
            }
        }

        // A child of the root, not of the bar, so 506 is measured from the screen's centre. The
        // text starts empty, and long names shrink to stay within 600.
        handler.Username = Ui.Label("Username", root, "", new Vector2(0, 506), new Vector2(600, 44), Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
        handler.Username.ShrinkToFit = true;
    }

    private static void BuildShortcuts(GameObject root, LobySceneHandler handler)
    {
        // The four 330 by 72 buttons sit at 172 and 42 from the centre, which leaves gaps of 14
        // between columns and 12 between rows and keeps them inside the 680 by 164 node.
        var grid = Ui.Node("Shortcuts", root, new Vector2(0, 390), new Vector2(680, 164));
        (string Name, string Label, Action Action, Vector2 At)[] shortcuts =
        [
            ("LeaderboardsButton", "Leaderboards", handler.OpenLeaderBoards, new Vector2(-172, 42)),
            ("ProfileButton", "Profile", handler.OpenUserProfile, new Vector2(172, 42)),
            ("RewardsButton", "Rewards", handler.ShowRewardsDialog, new Vector2(-172, -42)),
            ("AchievementsButton", "Achievements", handler.ShowAchievementsDialog, new Vector2(172, -42)),
        ];
        foreach (var (name, label, action, at) in shortcuts)
        {
            var button = Ui.Button(name, grid, label, at, action, Ui.ButtonStyle.Secondary, 330);
            button.GameObject.Transform.Size = new Vector2(330, 72);
            var text = button.GameObject.Find("Text")?.GetComponent<Text>();
            if (text is not null)
            {
                text.FontSize = Ui.Sizes.Small;
            }
        }
    }

    private static void BuildList(GameObject root, LobySceneHandler handler)
    {
        // The panel's children are placed from this size, so they follow when it changes; the
        // banner and buttons below the panel do not.
        var size = new Vector2(660, 690);
        var panel = Ui.Panel("ListPanel", root, new Vector2(0, -60), size);
        Ui.Label("ListHeading", panel, "OPEN GAMES", new Vector2(-150, size.Y / 2 - 56), new Vector2(320, 50),
            Ui.Sizes.Heading, bold: true, alignment: TextAlignment.Left);
        var refresh = Ui.Button("RefreshButton", panel, "Refresh", new Vector2(190, size.Y / 2 - 56), handler.OnRefreshButtonCLicked,
            Ui.ButtonStyle.Secondary, 220);
        refresh.GameObject.Transform.Size = new Vector2(220, 64);
        handler.RefreshButton = refresh;

        // The view is 620 by 562 and spans 237 down to -325 in the panel. That leaves 20 under the
        // refresh button, whose bottom edge is at 257, and 20 above the panel's bottom edge.
        var view = Ui.Node("ListView", panel, new Vector2(0, -44), new Vector2(size.X - 40, size.Y - 128));
        var scroll = view.AddComponent<ScrollView>();
        // The starting height of 10 does not limit the list, because the layout below fits the
        // height to the rows.
        var content = Ui.Node("ContentPanel", view, Vector2.Zero, new Vector2(size.X - 40, 10));
        var stack = content.AddComponent<VerticalLayout>();
        stack.FitHeight = true;
        stack.Spacing = 12;
        stack.Padding = 4;
        scroll.Content = content;
        handler.ContentPanel = content;

        // Belongs to the panel and not to the content, so it neither scrolls nor takes a place
        // among the rows, and removing the rows leaves it alone.
        var empty = Ui.Label("EmptyListText", panel, "LOOKING FOR OPEN GAMES...", new Vector2(0, -30), new Vector2(560, 120),
            Ui.Sizes.Body, Ui.Palette.Muted, bold: true);
        empty.WordWrap = true;
        handler.EmptyListText = empty;

        // The row width is 660 - 48 = 612, which is the content's 620 less the layout's padding of
        // 4 on each side.
        handler.PrefabButton = parent => Row(parent, size.X - 48);
    }

    /// <summary>One open game: the creator's avatar badge, name and board size, and what a click does.</summary>
    private static GameObject Row(GameObject parent, float width)
    {
        // The row comes back blank: name and initial are empty and the button has no listener, so
        // whoever calls the factory must fill them in.
        var row = Ui.Node("ChallengeRow", parent, Vector2.Zero, new Vector2(width, RowHeight));
        var face = row.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = Ui.Sizes.CornerRadius;
        face.Color = RowColor;
        row.AddComponent<Button>();
        // The creator's name is the row's first text.
        Ui.Label("ChallengerName", row, "", new Vector2(-30, 16), new Vector2(width - 330, 44), Ui.Sizes.Body, bold: true,
            alignment: TextAlignment.Left).ShrinkToFit = true;
        // With a row width of 612 the texts span -171 to 111, which leaves 39 to the avatar on the
        // left and 39 to the pill on the right.
        Ui.Label("BoardType", row, "3x3", new Vector2(-30, -24), new Vector2(width - 330, 34), Ui.Sizes.Small, Ui.Palette.Muted,
            alignment: TextAlignment.Left);
        var avatar = Ui.Node("Avatar", row, new Vector2(-width / 2 + 60, 0), new Vector2(72, 72));
        var picture = avatar.AddComponent<Image>();
        picture.Shape = ShapeKind.Circle;
        picture.Color = Color.White;
        Ui.Label("Initial", avatar, "", Vector2.Zero, new Vector2(72, 72), Ui.Sizes.Heading, Ui.Palette.OnDark, bold: true);
        var hint = Ui.Node("HintPill", row, new Vector2(width / 2 - 86, 0), new Vector2(140, 56));
        var pill = hint.AddComponent<Image>();
        pill.Shape = ShapeKind.Rectangle;
        pill.CornerRadius = 28;
        pill.Color = Ui.Palette.Primary;
        Ui.Label("Hint", hint, "PLAY", Vector2.Zero, new Vector2(130, 44), Ui.Sizes.Small, Ui.Palette.PrimaryText, bold: true);
        return row;
    }

    private static GameObject BuildCreateGamePanel(GameObject root, LobySceneHandler handler)
    {
        var size = new Vector2(600, 560);
        var panel = Ui.DialogPanel("CreateGamePanel", root, size, "NEW GAME");
        // Controls go into the box inside the panel; the exclamation mark only quiets the
        // compiler, and nothing here checks that a box was found.
        var box = Dialogs.FindBox(panel)!;
        Ui.Label("Hint", box, "CHOOSE THE BOARD", new Vector2(0, size.Y / 2 - 128), new Vector2(500, 40), Ui.Sizes.Small, Ui.Palette.Muted);
        for (var mode = 0; mode < 3; mode++)
        {
            // The lambda needs its own copy: a for loop has a single variable, so capturing mode
            // itself would make all three buttons pass 3, its value after the loop.
            var boardMode = mode;
            // The handler receives the mode, not the side: mode 0 is the 3 by 3 board at Y 40,
            // mode 1 is 4 by 4 at -72 and mode 2 is 5 by 5 at -184.
            var side = mode + 3;
            Ui.Button($"Board{side}x{side}Button", box, $"{side} \u00D7 {side}", new Vector2(0, 40 - mode * 112),
                () => handler.CreateGame(boardMode), width: size.X - 120);
        }
        // Closing uses the same handler method as opening, with false. If the close control is not
        // found, the null checks skip the wiring silently.
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => handler.ShowOrHideCreateGamePanel(false));
        return panel;
    }

    private static GameObject BuildRewardsDialog(GameObject root)
    {
        var size = new Vector2(620, 640);
        var panel = Ui.DialogPanel("RewardsDialog", root, size, "REWARDS");
        var box = Dialogs.FindBox(panel)!;
        (string Heading, string Body, float Y)[] parts =
        [
            ("DAILY BONUS", "SIGN IN EVERY DAY AND COLLECT BONUS POINTS. THE MORE DAYS IN A ROW, THE BIGGER THE BONUS.", 140),
            ("MONTHLY PRIZES", "THE BEST PLAYERS OF THE MONTH WIN EXTRA POINTS WHEN THE MONTHLY LEADERBOARD CLOSES.", -60),
        ];
        foreach (var (heading, body, y) in parts)
        {
            // Object names come from the heading without its spaces: "DAILY BONUS" gives
            // "DAILYBONUS" and, for the body, "DAILYBONUSText". Rewording a heading therefore
            // renames both objects.
            Ui.Label(heading.Replace(" ", ""), box, heading, new Vector2(0, y), new Vector2(540, 44), Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
            var text = Ui.Label(heading.Replace(" ", "") + "Text", box, body, new Vector2(0, y - 80), new Vector2(540, 110), Ui.Sizes.Small);
            text.WordWrap = true;
        }
        Ui.Label("RewardsNote", box, "WIN ONLINE GAMES TO CLIMB THE LEADERBOARDS.", new Vector2(0, -size.Y / 2 + 60), new Vector2(540, 40),
            Ui.Sizes.Small, Ui.Palette.Muted);
        return panel;
    }

    private static GameObject BuildNotSignedInDialog(GameObject root, LobySceneHandler handler)
    {
        var size = new Vector2(620, 700);
        var panel = Ui.DialogPanel("UserNotLoggedInDialog", root, size, "SIGN IN");
        var box = Dialogs.FindBox(panel)!;
        var message = Ui.Label(Dialogs.MessageName, box, "SIGN IN TO PLAY ONLINE, CLIMB THE LEADERBOARDS AND EARN ACHIEVEMENTS.",
            new Vector2(0, 150), new Vector2(540, 130), Ui.Sizes.Body, bold: true);
        message.WordWrap = true;
        var width = size.X - 120;
        // This button and the next share one handler method; the register flag alone tells signing
        // in from making an account.
        Ui.Button("SignInButton", box, "Sign in", new Vector2(0, 0), () => handler.SignInFromDialog(register: false), width: width).IsDefault = true;
        Ui.Button("SignUpButton", box, "Create account", new Vector2(0, -112), () => handler.SignInFromDialog(register: true),
            Ui.ButtonStyle.Secondary, width);
        Ui.Button("ConnectButton", box, "Social sign-in", new Vector2(0, -224), handler.ConnectFromDialog, Ui.ButtonStyle.Secondary, width);
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(handler.CloseUserNotLoggedInDialog);
        return panel;
    }

    private static GameObject BuildAchievementsPanel(GameObject root, AchievementsManager manager)
    {
        var size = new Vector2(640, 980);
        var panel = Ui.DialogPanel("AchievementsPanel", root, size, "ACHIEVEMENTS");
        var box = Dialogs.FindBox(panel)!;
        // The view spans 360 down to -460 in a box that reaches from 490 to -490, which keeps 130
        // free for the title and 30 at the bottom.
        var view = Ui.Node("AchievementsView", box, new Vector2(0, -50), new Vector2(size.X - 48, size.Y - 160));
        var scroll = view.AddComponent<ScrollView>();
        var content = Ui.Node("AchievementsContent", view, Vector2.Zero, new Vector2(size.X - 48, 10));
        var stack = content.AddComponent<VerticalLayout>();
        stack.FitHeight = true;
        stack.Spacing = 12;
        scroll.Content = content;
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => manager.ShowOrHideAchievementsPanel(false));

        // The manager needs all three: the panel to show or hide, the parent for the rows and the
        // factory that makes one.
        manager.AchievementsPanel = panel;
        manager.ContentPanel = content;
        manager.ItemPrefab = parent => AchievementRow(parent, size.X - 56);
        return panel;
    }

    private static GameObject AchievementRow(GameObject parent, float width)
    {
        // Title and description start empty for the caller to fill. At a width of 584 they end at
        // 187, clear of the badge, which starts at 214.
        var row = Ui.Node("AchievementRow", parent, Vector2.Zero, new Vector2(width, 120));
        var face = row.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = Ui.Sizes.CornerRadius;
        face.Color = RowColor;
        Ui.Label("Title", row, "", new Vector2(-40, 26), new Vector2(width - 130, 44), Ui.Sizes.Body, bold: true, alignment: TextAlignment.Left);
        // Panel text, not the muted grey: a locked row is drawn faded, and faded grey on the light row is unreadable.
        var description = Ui.Label("Description", row, "", new Vector2(-40, -22), new Vector2(width - 130, 56), Ui.Sizes.Small,
            Ui.Palette.PanelText, alignment: TextAlignment.Left);
        description.WordWrap = true;
        var earned = Ui.Node("Earned", row, new Vector2(width / 2 - 50, 0), new Vector2(56, 56));
        var badge = earned.AddComponent<Image>();
        badge.Shape = ShapeKind.Circle;
        badge.Color = Ui.Palette.Primary;
        // The mark is a child of the badge, so switching "Earned" on or off takes both along.
        var star = Ui.Node("Mark", earned, Vector2.Zero, new Vector2(26, 26));
        var ring = star.AddComponent<Image>();
        ring.Shape = ShapeKind.Ring;
        ring.Thickness = 6;
        ring.Color = Ui.Palette.PrimaryText;
        earned.SetActive(false);
        return row;
    }

    /// <summary>Breathes the waiting notice's dot, so the player sees that the game is waiting, not stuck.</summary>
    public sealed class Pulse : Component
    {
        /// <summary>
        /// Raising this makes the breath smoother but redraws the dot more often.
        /// </summary>
        public const float StepsPerSecond = 4f;

        public override void Update()
        {
            // A slow breath in a few steps a second is what the eye needs of a small dot; each step redraws only the
            // dot's corner of the window, and a waiting lobby stays nearly as cheap as an idle one.
            var t = MathF.Floor(Engine.Time.Time * StepsPerSecond) / StepsPerSecond;
            // The scale runs from 0.5 to 1, so the 20-wide dot swings between 10 and 20, one
            // breath taking about 2.5 seconds or ten steps. At time 1.3, t is floor(5.2) / 4 =
            // 1.25 and the scale about 0.754; it stays there until 1.5. Working from the clock
            // keeps the pace independent of the frame rate.
            GameObject.Transform.UniformScale = 0.75f + 0.25f * MathF.Sin(t * 2.5f);
        }
    }
}
