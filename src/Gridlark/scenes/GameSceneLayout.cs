/*
 * Builds the game screen in code and connects it to its GameController. Build makes the nodes
 * first, then adds the controller, hands it the parts it drives and attaches the button listeners,
 * which is why the buttons are created without a callback. The board starts empty: the controller
 * receives Cell as the factory for its squares, and the CellFace on each square asks the
 * controller every frame whether moves are accepted. Siblings made later lie on top, so the order
 * of creation decides what covers what. Last, Build chooses the buttons below the board and lays
 * them out in a centred row.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Game;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The game screen: the top bar, the two player cards with their turn indicators, the board on its panel with the
/// keyboard highlight and the win line, the undo row, the achievement strip, the three dialogs and the fader.
/// </summary>
public static class GameSceneLayout
{
    /// <summary>Stroke width of the win line.</summary>
    public const float WinLineThickness = 18f;

    /// <summary>How long the win line takes to draw itself across the board.</summary>
    public const float WinLineDrawDuration = 0.45f;

    /// <summary>
    /// Serves both a free cell at rest and a cell that cannot be played, so a marked cell does not
    /// look disabled.
    /// </summary>
    private static readonly Color CellColor = Color.FromHex("#EEF2F7");
    private static readonly Color CellHoverColor = Color.FromHex("#FFE3B3");
    private static readonly Color CellPressedColor = Color.FromHex("#FCCB73");
    private static readonly Color CardColor = Color.FromHex("#FFFFFF");

    public static void Build(Scene scene)
    {
        var engine = scene.Engine;
        MarkStyle.Register(engine);
        var root = Ui.Screen();
        // An empty node that only carries the controller. The component itself is added further
        // down, once the parts it is given exist.
        var handlerObject = Ui.Node("GameController", root, Vector2.Zero, Vector2.Zero);
        var navigation = root.AddComponent<OnClickHandlers>();
        root.AddComponent<Gridlark.Lobby.AchievementsManager>();

        var topBar = Ui.Node("TopBar", root, new Vector2(0, 565), new Vector2(680, 100));
        var back = Ui.Button("BackButton", topBar, "Menu", new Vector2(-250, 0), null, Ui.ButtonStyle.Secondary, 160);
        back.GameObject.Transform.Size = new Vector2(160, 68);
        Ui.Label("ModeTitle", topBar, "", new Vector2(40, 16), new Vector2(400, 44), Ui.Sizes.Body, Ui.Palette.OnDark, bold: true);
        Ui.Label("ModeSubtitle", topBar, "", new Vector2(40, -22), new Vector2(400, 34), Ui.Sizes.Small, Ui.Palette.Muted);

        var description = Ui.Node("DescriptionPanel", root, new Vector2(0, 400), new Vector2(640, 170));
        // PlayerCard returns nothing, so the indicators and name labels can only be reached by the
        // names passed here.
        PlayerCard(description, "MyTurn", "CurrentUsername", "X", new Vector2(-195, 0));
        PlayerCard(description, "OpponentTurn", "OpponentName", "O", new Vector2(195, 0));

        // The score labels reach 36 + 25 = 61 units from the centre, just inside the 64 where the
        // turn frames begin. Wider labels would run into the frames.
        var scorePanel = Ui.Node("ScorePanel", description, new Vector2(0, 18), new Vector2(130, 60));
        var myScore = Ui.Label("MyScoreView", scorePanel, "0", new Vector2(-36, 0), new Vector2(50, 56), Ui.Sizes.Heading, Ui.Palette.OnDark, bold: true);
        Ui.Label("ScoreDivider", scorePanel, ":", Vector2.Zero, new Vector2(20, 56), Ui.Sizes.Heading, Ui.Palette.Muted, bold: true);
        var opponentScore = Ui.Label("OpponentScoreView", scorePanel, "0", new Vector2(36, 0), new Vector2(50, 56), Ui.Sizes.Heading, Ui.Palette.OnDark, bold: true);
        // Between the two cards' frames (128 apart) with a little air on each side; "NOT YOUR TURN" shrinks to fit.
        var secondsView = Ui.Node("SecondsView", description, new Vector2(0, -42), new Vector2(112, 40));
        var seconds = Ui.Label("Seconds", secondsView, "", Vector2.Zero, new Vector2(112, 40), Ui.Sizes.Small, Ui.Palette.Primary, bold: true);
        seconds.ShrinkToFit = true;

        var boardArea = Ui.Node("BoardArea", root, new Vector2(0, 0), new Vector2(600, 600));
        var panel = Ui.Panel("BoardPanel", boardArea, Vector2.Zero, new Vector2(590, 590));
        panel.GetComponent<Image>()!.CornerRadius = 28;
        // Made between the panel and the board, so it shows above the panel but behind the cells.
        // Created after the board it would cover the marks.
        var highlight = Ui.Node("CellHighlight", boardArea, Vector2.Zero, new Vector2(175, 175));
        var highlightImage = highlight.AddComponent<Image>();
        highlightImage.Shape = ShapeKind.Rectangle;
        highlightImage.CornerRadius = 22;
        highlightImage.Color = Ui.Palette.Primary;
        highlight.SetActive(false);
        var gameBoard = Ui.Node("GameBoard", boardArea, Vector2.Zero, new Vector2(540, 540));
        var grid = gameBoard.AddComponent<GridLayout>();
        grid.Spacing = new Vector2(BoardGeometry.CellSpacing, BoardGeometry.CellSpacing);
        // Follows the board, so the line is drawn over the marks.
        var winIndicator = WinLine(boardArea);

        var undoPanel = Ui.Node("UndoPanel", root, new Vector2(0, -400), new Vector2(640, 100));
        var undo = Ui.Button("UndoButton", undoPanel, "Undo", Vector2.Zero, null, Ui.ButtonStyle.Primary, 260);
        var share = Ui.Button("ShareButton", undoPanel, "Share", Vector2.Zero, null, Ui.ButtonStyle.Secondary, 200);
        var lobby = Ui.Button("LobyButton", undoPanel, "Lobby", Vector2.Zero, null, Ui.ButtonStyle.Secondary, 200);

        Ui.Label("Hint", root, "ARROWS AND ENTER PLAY  \u00b7  BACKSPACE UNDOES  \u00b7  ESC LEAVES",
            new Vector2(0, -540), new Vector2(640, 40), 20, Ui.Palette.Muted);

        // Holds the three dialogs and starts inactive, so this container must be activated as well
        // before one of them can be seen.
        var dialogs = Ui.Node("DialogsPanel", root, Vector2.Zero, GameEngine.LayoutSize);
        dialogs.Transform.FillParent = true;
        var resultDialog = LocalResultDialog(dialogs);
        OnlineResultDialog(dialogs);
        Ui.InfoDialog(dialogs);
        dialogs.SetActive(false);

        // The achievement strip is a toast: above the dialogs and their dimming.
        var snackBar = Ui.Panel("SnackBarPanel", root, new Vector2(0, 470), new Vector2(600, 96));
        // The strip is hidden twice, by an alpha of 0 and by being inactive. Showing it takes
        // both: activate it and raise the alpha.
        snackBar.AddComponent<CanvasGroup>().Alpha = 0f;
        Ui.Label("AchievementTitle", snackBar, "ACHIEVEMENT EARNED", new Vector2(0, 22), new Vector2(560, 30), Ui.Sizes.Small, Ui.Palette.Muted, bold: true);
        Ui.Label("AchievementName", snackBar, "", new Vector2(0, -16), new Vector2(560, 40), Ui.Sizes.Body, Ui.Palette.PanelText, bold: true)
            .ShrinkToFit = true;
        snackBar.SetActive(false);

        // The arrow keys belong to the board; in a dialog they move between its buttons.
        root.GetComponent<KeyboardFocus>()!.AutoScreenButtons = false;

        // The last child of the root, so a fade covers the dialogs and the achievement strip as
        // well.
        var fader = Ui.Fader(root);
        navigation.Fader = fader;

        var controller = handlerObject.AddComponent<GameController>();
        controller.Fader = fader;
        // A method, not a finished object: it is called with the board and a position and returns
        // a new cell.
        controller.BoardItemPrefab = Cell;
        controller.GameBoard = gameBoard;
        controller.SnackBarPanel = snackBar;
        controller.WinIndicator = winIndicator;
        controller.ScorePanel = scorePanel;
        controller.SecondsView = secondsView;
        controller.Seconds = seconds;
        controller.MyScoreView = myScore;
        controller.OpponentScoreView = opponentScore;
        controller.DialogsPanel = dialogs;

        back.OnClick.AddListener(controller.OnBackPressed);
        undo.OnClick.AddListener(controller.Undo);
        share.OnClick.AddListener(controller.OpenShareScene);
        lobby.OnClick.AddListener(controller.OnLobyClickListener);
        // Searched for inside this dialog by name. If the button were renamed, the null checks
        // would skip the listener silently and the button would do nothing.
        resultDialog.FindDeep("MenuButton")?.GetComponent<Button>()?.OnClick.AddListener(controller.LeaveAfterResult);

        // Only the buttons whose screens exist are shown; the row stays centred.
        var online = Online.GameSparksManager.GetInstance().GetGameMode() == GameModes.Online;
        // The order in this list is the order on screen from left to right. Undo is always in it;
        // share needs its scene registered, and lobby needs an online game as well. The mode is
        // read once, while the screen is built.
        var row = new List<Button> { undo };
        if (engine.Scenes.IsRegistered(SceneNames.ShareScene)) row.Add(share); else share.GameObject.SetActive(false);
        if (online && engine.Scenes.IsRegistered(SceneNames.LobyScene)) row.Add(lobby); else lobby.GameObject.SetActive(false);
        // Three buttons would reach the window's edges: they narrow to the board's width instead.
        var gap = 24f;
        var widths = row.Sum(b => b.Transform.Size.X);
        // What the buttons may take of the panel's 590 units once the gaps are off. All three want
        // 260 + 200 + 200 = 660 but have 590 - 48 = 542, so each shrinks by 542 / 660 to about 213
        // and twice 164. Undo and share need 460 of 566 and keep their size.
        var room = panel.Transform.Size.X - gap * (row.Count - 1);
        if (widths > room)
        {
            foreach (var b in row)
            {
                b.Transform.Size = new Vector2(b.Transform.Size.X * room / widths, b.Transform.Size.Y);
            }
            // Only after the loop, because each button is scaled by the old sum. The centring
            // below needs the new one.
            widths = room;
        }
        // The left edge of the row, which moves right by a button and a gap each time. For undo
        // and share it starts at -(460 + 24) / 2 = -242, giving centres at -112 and 142; undo
        // alone lands at 0.
        var x = -(widths + gap * (row.Count - 1)) / 2;
        foreach (var b in row)
        {
            b.Transform.LocalPosition = new Vector2(x + b.Transform.Size.X / 2, 0);
            x += b.Transform.Size.X + gap;
        }
    }

    /// <summary>One board cell: a light rounded square button with the mark image "Image" on it.</summary>
    public static GameObject Cell(GameObject gameBoard, int position)
    {
        // The position only goes into the name; where the cell lies is up to the board's grid.
        var cell = Ui.Node("Cell" + position, gameBoard, Vector2.Zero, new Vector2(100, 100));
        cell.AddComponent<Button>();
        // The face is a child so that the cell shows its own states: a marked cell stays light instead of greyed out.
        var faceObject = Ui.Node("Face", cell, Vector2.Zero, Vector2.Zero);
        faceObject.Transform.FillParent = true;
        var face = faceObject.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = 18;
        face.Color = CellColor;
        cell.AddComponent<CellFace>().Face = face;
        var mark = Ui.Node("Image", cell, Vector2.Zero, new Vector2(80, 80));
        var image = mark.AddComponent<Image>();
        // A new mark is invisible in three ways: no shape, a clear colour and, below, a scale of
        // 0. All three must change before it can be seen.
        image.Shape = ShapeKind.None;
        image.Color = Color.Clear;
        mark.Transform.UniformScale = 0f;
        return cell;
    }

    /// <summary>Colours a cell's face by its button's state: a free cell warms up under the pointer and darkens while
    /// pressed; a marked cell keeps the plain colour.</summary>
    public sealed class CellFace : Component
    {
        public Image? Face { get; set; }
        private GameController? _controller;

        public override void Update()
        {
            var button = GameObject.GetComponent<Button>();
            if (Face == null || button == null) return;
            // Looked up on first use and then kept. While no controller is found the search
            // repeats each frame, and the cell counts as open to moves.
            _controller ??= Engine.Scenes.FindObjectOfType<GameController>();
            var free = button.CanBePressed && (_controller?.AcceptsMoves ?? true);
            // Not being playable outranks the pointer, and pressed outranks hovered, so a cell
            // held down under the pointer shows the pressed colour.
            Face.Color = !free ? CellColor : button.IsPressed ? CellPressedColor : button.IsHovered ? CellHoverColor : CellColor;
        }
    }

    /// <summary>
    /// Builds one player's frame and card as siblings, not parent and child, so hiding the turn
    /// frame leaves the card in place. Relative to the given position the frame spans -95 to 87 and
    /// the card -42 to 82, which leaves a rim of 5 on top, 6 at the sides and a strip of 53 below.
    /// "TO MOVE" lies in that strip, from -90 to -50.
    /// </summary>
    private static void PlayerCard(GameObject parent, string indicatorName, string nameText, string sign, Vector2 position)
    {
        // The indicator sits behind its card: an amber frame whose lower strip says "TO MOVE".
        var indicator = Ui.Node(indicatorName, parent, position + new Vector2(0, -4), new Vector2(262, 182));
        var frame = indicator.AddComponent<Image>();
        frame.Shape = ShapeKind.Rectangle;
        frame.CornerRadius = 24;
        frame.Color = Ui.Palette.Primary;
        Ui.Label("TagText", indicator, "TO MOVE", new Vector2(0, -66), new Vector2(240, 40), 22, Ui.Palette.PrimaryText, bold: true);

        var card = Ui.Node(indicatorName + "Card", parent, position + new Vector2(0, 20), new Vector2(250, 124));
        var face = card.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = 20;
        face.Color = CardColor;
        face.Shadow = true;
        Ui.Mark("Sign", card, sign, new Vector2(0, 22), 50);
        Ui.Label(nameText, card, "", new Vector2(0, -32), new Vector2(230, 44), Ui.Sizes.Body, Ui.Palette.PanelText, bold: true);
    }

    /// <summary>The win line: upright at rest, drawn from the centre outwards by its "WinAnimator" state.</summary>
    private static GameObject WinLine(GameObject boardArea)
    {
        // The height of this node is the line's full length; the animation reads it again at each
        // step, so a changed height is followed.
        var indicator = Ui.Node("WinIndicator", boardArea, WinLinePlacement.RestPosition, new Vector2(WinLineThickness, 540));
        var stroke = Ui.Node("Stroke", indicator, Vector2.Zero, new Vector2(540, WinLineThickness));
        // The stroke is laid out horizontally and turned upright, so its length is its X size even
        // though the indicator's is Y.
        stroke.Transform.Rotation = 90;
        var image = stroke.AddComponent<Image>();
        image.Shape = ShapeKind.Line;
        image.Thickness = WinLineThickness;
        image.Color = Ui.Palette.WinLine;
        indicator.AddComponent<Image>().Shape = ShapeKind.None;
        var animator = indicator.AddComponent<Animator>();
        animator.AddState("WinAnimator", WinLineDrawDuration, (go, t) =>
        {
            // Eased growth, quick at first: halfway through, OutQuad gives 0.75, so a 540 line is
            // already 405 long. The stroke is centred on the indicator and therefore grows both
            // ways.
            var length = go.Transform.Size.Y * Easing.Evaluate(Ease.OutQuad, t);
            // The length never falls below the thickness, so the line begins as an 18 by 18 spot.
            // The child is found by name and must stay "Stroke".
            go.Find("Stroke")!.Transform.Size = new Vector2(MathF.Max(WinLineThickness, length), WinLineThickness);
        });
        indicator.SetActive(false);
        return indicator;
    }

    // A compact card below the board, so the finished board and its line stay in view behind a light dimming.
    private static GameObject LocalResultDialog(GameObject dialogs)
    {
        var size = new Vector2(640, 300);
        var panel = Ui.DialogPanel("WinSingleMode", dialogs, size, heading: null, withCloseButton: false);
        // The panel's own image is the dimming behind the box, so this changes the backdrop and
        // not the card.
        panel.GetComponent<Image>()!.Color = Ui.Palette.Scrim.WithAlpha(0.35f);
        var box = Dialogs.FindBox(panel)!;
        // The box is 300 high, so it spans -610 to -310 and stays 15 below the board panel, whose
        // lower edge is at -295. It does cover the undo row. A taller box must also move down.
        box.Transform.LocalPosition = new Vector2(0, -460);
        Ui.Label("Title", box, "", new Vector2(0, 108), new Vector2(580, 40), Ui.Sizes.Body, Ui.Palette.Muted, bold: true);
        Ui.Label("Winner", box, "", new Vector2(0, 28), new Vector2(580, 110), 96, Ui.Palette.PanelText, bold: true);
        // Two buttons of 286 at -153 and 153 leave 20 between them and 24 to each side of the box.
        // The online dialog has a "RematchButton" too, so look for it from the dialog concerned
        // and not from their common parent.
        var again = Ui.Button("RematchButton", box, "Play again", new Vector2(-153, -88), null, Ui.ButtonStyle.Primary, 286);
        again.IsDefault = true;
        Ui.Button("MenuButton", box, "Menu", new Vector2(153, -88), null, Ui.ButtonStyle.Secondary, 286);
        return panel;
    }

    /// <summary>
    /// Unlike the local dialog it returns nothing, because Build attaches no listener inside it.
    /// </summary>
    private static void OnlineResultDialog(GameObject dialogs)
    {
        var size = new Vector2(600, 560);
        var panel = Ui.DialogPanel("WinOrLooseDialog", dialogs, size, heading: null, withCloseButton: true);
        var box = Dialogs.FindBox(panel)!;
        var message = Ui.Label("DilaogMessage", box, "", new Vector2(0, 90), new Vector2(520, 200), Ui.Sizes.Heading, Ui.Palette.PanelText, bold: true);
        // The message may take several lines within its 200 units, which end at -10. The points
        // start at -15, so a taller message would run into them.
        message.WordWrap = true;
        Ui.Label("Points", box, "", new Vector2(0, -40), new Vector2(520, 50), Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
        Ui.Button("RematchButton", box, "Rematch", new Vector2(0, -180), null, Ui.ButtonStyle.Primary, 420).IsDefault = true;
    }
}
