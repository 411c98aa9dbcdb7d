using System.Numerics;
using Gridlark.Engine;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The leaderboards: the top bar with the way back and the rewards note, the two tabs, the player's own ranks, and a
/// card holding the two scrolling lists (only the chosen tab's shows). Rows are made from the row template: the
/// avatar badge, "rank. name" and the score.
/// </summary>
public static class LeaderboardSceneLayout
{
    public const float RowHeight = 96;
    public const float RowSpacing = 10;
    private static readonly Color RowColor = Color.FromHex("#EEF2F7");

    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<LeaderboardSceneHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();

        ProfileSceneLayout.TopBar(root, "LEADERBOARDS", handler.OnBackPressed);
        var info = Ui.Button("InfoButton", root.Find("TopBar")!, "?", new Vector2(300, 0), () => handler.ShowOrHideDialogPanel(true),
            Ui.ButtonStyle.Secondary, 68);
        info.GameObject.Transform.Size = new Vector2(68, 68);
        info.GetComponent<Image>()!.CornerRadius = 34;
        handler.InfoButton = info;

        var tabs = Ui.Node("Tabs", root, new Vector2(0, 468), new Vector2(660, 84));
        var monthly = Tab(tabs, "MontlyButton", "This month", -158, handler.OnMonthlyButtonClickListener);
        var total = Tab(tabs, "TotalButton", "All time", 158, handler.OnTotalButtonClickListener);
        handler.MontlyButton = monthly;
        handler.TotalButton = total;

        var ranks = Ui.Label("UserRankInfo", root, "MONTHLY RANK:- ALLTIME RANK: -", new Vector2(0, 392), new Vector2(640, 44),
            Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
        ranks.ShrinkToFit = true;
        handler.UserRankInfo = ranks;

        // From under the ranks down to a padding above the screen's bottom edge.
        var size = new Vector2(660, 950);
        var card = Ui.Panel("ListPanel", root, new Vector2(0, -141), size);
        // Over the names and the scores of the rows below.
        Ui.Label("PlayerHeading", card, "PLAYER", new Vector2(-16, size.Y / 2 - 34), new Vector2(300, 32), Ui.Sizes.Small, Ui.Palette.Muted,
            bold: true, alignment: TextAlignment.Left);
        Ui.Label("PointsHeading", card, "POINTS", new Vector2(191, size.Y / 2 - 34), new Vector2(200, 32), Ui.Sizes.Small, Ui.Palette.Muted,
            bold: true, alignment: TextAlignment.Right);
        var (monthlyList, monthlyState) = List(card, "MonthlyList", "MonthlyContentPanel", size);
        var (totalList, totalState) = List(card, "TotalList", "TotalContentPanel", size);
        handler.MonthlyContentPanel = monthlyList;
        handler.TotalContentPanel = totalList;
        handler.MonthlyState = monthlyState;
        handler.TotalState = totalState;
        totalList.Parent!.SetActive(false);
        handler.PlayerButtonPrefab = parent => Row(parent, size.X - 48);

        // The chosen tab starts as the monthly one, the list loaded first.
        handler.BlueColor = Color.FromHex("#2B4C7E");
        StyleTab(monthly, Color.White, handler.BlueColor);
        StyleTab(total, handler.BlueColor, Color.White);
        monthly.GameObject.SetAsLastSibling();

        handler.DialogPanel = BuildInfoDialog(root, handler);
        var keys = root.AddComponent<ListKeys>();
        keys.Lists = [monthlyList.Parent!.GetComponent<ScrollView>()!, totalList.Parent!.GetComponent<ScrollView>()!];
        keys.Dialog = handler.DialogPanel;

        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    private static Button Tab(GameObject tabs, string name, string label, float x, Action press)
    {
        var tab = Ui.Button(name, tabs, label, new Vector2(x, 0), press, width: 340);
        tab.GameObject.Transform.Size = new Vector2(340, 84);
        tab.GetComponent<Image>()!.Shadow = true;
        return tab;
    }

    private static void StyleTab(Button tab, Color face, Color label)
    {
        tab.GetComponent<Image>()!.Color = face;
        tab.GameObject.GetComponentInChildren<Text>()!.Color = label;
    }

    private static (GameObject Content, Text State) List(GameObject card, string viewName, string contentName, Vector2 size)
    {
        var view = Ui.Node(viewName, card, new Vector2(0, -24), new Vector2(size.X - 24, size.Y - 72));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Glide = true;
        scroll.WheelStep = RowHeight + RowSpacing;
        var content = Ui.Node(contentName, view, Vector2.Zero, new Vector2(size.X - 24, 10));
        var stack = content.AddComponent<VerticalLayout>();
        stack.FitHeight = true;
        stack.Spacing = RowSpacing;
        stack.Padding = 12;
        scroll.Content = content;
        var state = Ui.Label(viewName + "State", view, "LOADING...", new Vector2(0, 0), new Vector2(560, 140), Ui.Sizes.Body, Ui.Palette.Muted, bold: true);
        state.WordWrap = true;
        return (content, state);
    }

    /// <summary>One ranked player: the avatar badge, "rank. name" and the score with its caption.</summary>
    private static GameObject Row(GameObject parent, float width)
    {
        var row = Ui.Node("PlayerRow", parent, Vector2.Zero, new Vector2(width, RowHeight));
        var face = row.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = Ui.Sizes.CornerRadius;
        face.Color = RowColor;
        var avatar = Ui.Node("Avatar", row, new Vector2(-width / 2 + 56, 0), new Vector2(72, 72));
        var picture = avatar.AddComponent<Image>();
        picture.Shape = ShapeKind.Circle;
        picture.Color = Color.White;
        Ui.Label("Username", row, "", new Vector2(-40, 0), new Vector2(width - 360, 48), Ui.Sizes.Body, bold: true,
            alignment: TextAlignment.Left).ShrinkToFit = true;
        // The score alone, under the list's "POINTS" heading: one text fewer per row keeps scrolling cheap to draw.
        Ui.Label("Score", row, "", new Vector2(width / 2 - 90, 0), new Vector2(150, 44), Ui.Sizes.Body, Ui.Palette.PanelText, bold: true,
            alignment: TextAlignment.Right).ShrinkToFit = true;
        return row;
    }

    private static GameObject BuildInfoDialog(GameObject root, LeaderboardSceneHandler handler)
    {
        var size = new Vector2(620, 700);
        var panel = Ui.DialogPanel("DialogPanel", root, size, "RANKINGS");
        var box = Dialogs.FindBox(panel)!;
        (string Heading, string Body, float Y)[] parts =
        [
            ("THIS MONTH", "EVERY ONLINE WIN ADDS POINTS TO THE MONTH'S RANKING. IT STARTS AFRESH ON THE FIRST OF EACH MONTH.", 170),
            ("ALL TIME", "THE ALL-TIME RANKING KEEPS EVERY POINT YOU HAVE EVER WON. THE BEST PLAYERS OF THE MONTH EARN EXTRA POINTS.", -30),
        ];
        foreach (var (heading, body, y) in parts)
        {
            Ui.Label(heading.Replace(" ", ""), box, heading, new Vector2(0, y), new Vector2(540, 44), Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
            Ui.Label(heading.Replace(" ", "") + "Text", box, body, new Vector2(0, y - 84), new Vector2(540, 120), Ui.Sizes.Small).WordWrap = true;
        }
        var ok = Ui.Button(Dialogs.MainButtonName, box, "Got it", new Vector2(0, -size.Y / 2 + Ui.Sizes.Padding + Ui.Sizes.ButtonHeight / 2 + 16),
            () => handler.ShowOrHideDialogPanel(false));
        ok.IsDefault = true;
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => handler.ShowOrHideDialogPanel(false));
        return panel;
    }

    /// <summary>The keyboard's way through the shown list: Page Up and Page Down glide by most of a page, Home and End
    /// go to the ends. The arrow keys stay with the buttons, as on every screen.</summary>
    public sealed class ListKeys : Component
    {
        public ScrollView[] Lists { get; set; } = [];

        /// <summary>While this dialog is open the keys belong to it, not to the list behind it.</summary>
        public GameObject? Dialog { get; set; }

        public override void Update()
        {
            var input = Engine.Input;
            var down = input.GetKeyDown(Key.PageDown);
            var up = input.GetKeyDown(Key.PageUp);
            var home = input.GetKeyDown(Key.Home);
            var end = input.GetKeyDown(Key.End);
            if (!(down || up || home || end) || Dialog is { ActiveSelf: true }) return;
            var list = Lists.FirstOrDefault(l => l.IsActiveAndEnabled);
            if (list is null) return;
            var page = list.Transform.Size.Y * 0.85f;
            if (down) list.ScrollBy(page);
            if (up) list.ScrollBy(-page);
            if (home) list.ScrollTo(0);
            if (end) list.ScrollTo(list.MaxOffset);
        }
    }
}
