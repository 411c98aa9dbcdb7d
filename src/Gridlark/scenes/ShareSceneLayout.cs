/*
 * Builds the share screen's object tree in one pass and wires its buttons. Build puts the handler
 * and navigation components on the root first, because the buttons take their methods as
 * listeners, and gives them the dialog and fader once those exist. The two private helpers add the
 * mark motif and the about note. The fader is created last so that it draws over the rest.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Sharing;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// The share screen: the top bar with the way back, a heading, the three ways to share (invite friends, messenger,
/// copy the help link), a note on what is shared that opens on request, the information dialog and the fader. The
/// messenger component that outlives screens comes with the first share screen.
/// </summary>
public static class ShareSceneLayout
{
    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<ShareHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();
        // Made without a parent on each build; its Awake keeps the first live instance and
        // destroys later duplicates.
        new GameObject("MessengerShare").AddComponent<MessengerShare>();

        var bar = Ui.Node("TopBar", root, new Vector2(0, 575), new Vector2(680, 100));
        // Ui.TopBarTitle sizes the title for side buttons 150 wide at 262 from the centre, so
        // change this offset or width together with it.
        var back = Ui.Button("BackButton", bar, "Back", new Vector2(-262, 0), navigation.OnBackPressed, Ui.ButtonStyle.Secondary, 150);
        back.Transform.Size = new Vector2(150, 68);
        back.GameObject.Find("Text")!.GetComponent<Text>()!.FontSize = Ui.Sizes.Small;
        Ui.TopBarTitle(bar, "SHARE");

        BuildMarks(root, new Vector2(0, 340));
        Ui.Label("Heading", root, "PLAY WITH YOUR FRIENDS", new Vector2(0, 170), new Vector2(640, 60), Ui.Sizes.Heading, Ui.Palette.OnDark, bold: true);
        var lead = Ui.Label("Lead", root, "INVITE THEM TO GRIDLARK AND MEET THEM ONLINE ON 3x3, 4x4 AND 5x5.", new Vector2(0, 100),
            new Vector2(600, 80), Ui.Sizes.Small, Ui.Palette.Muted);
        lead.WordWrap = true;

        var panel = Ui.Panel("SharePanel", root, new Vector2(0, -170), new Vector2(620, 420));
        // Leaves 50 units free on each side of the panel: 620 - 100 = 520.
        var width = 620 - 2 * 50;
        // The three buttons step down by 112 units, which is the 88 button height plus a gap of
        // 24.
        Ui.Button("InviteButton", panel, "Invite friends", new Vector2(0, 118), handler.ShareButtonClick, width: width);
        Ui.Button("MessengerButton", panel, "Messenger", new Vector2(0, 6), handler.ShareWithMessegner, Ui.ButtonStyle.Secondary, width);
        Ui.Button("CopyLinkButton", panel, "Copy link", new Vector2(0, -106), handler.CopyAppLink, Ui.ButtonStyle.Secondary, width);
        Ui.Label("CopyHint", panel, "COPIES THE ADDRESS OF OUR HELP PAGE", new Vector2(0, -178), new Vector2(width, 32), Ui.Sizes.Small, Ui.Palette.Muted);

        var about = BuildAboutPanel(root);
        var aboutButton = Ui.Button("AboutButton", root, "What is shared?", new Vector2(0, -450), null, Ui.ButtonStyle.Secondary, 320);
        aboutButton.Transform.Size = new Vector2(320, 68);
        aboutButton.GameObject.Find("Text")!.GetComponent<Text>()!.FontSize = Ui.Sizes.Small;
        // The null click action above is deliberate: this component adds its own listener in
        // Awake. The listener reads AttachedGameObject at press time, so setting it after
        // AddComponent works.
        aboutButton.GameObject.AddComponent<OnButtonClickShowGameObject>().AttachedGameObject = about;

        handler.InfoDialog = Ui.InfoDialog(root);
        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    /// <summary>A plain note, shown in place (no animation) by the about button and hidden by its close control.</summary>
    private static GameObject BuildAboutPanel(GameObject root)
    {
        var size = new Vector2(620, 640);
        var panel = Ui.DialogPanel("AboutSharingPanel", root, size, "WHAT IS SHARED?");
        var box = Dialogs.FindBox(panel)!;
        // DialogPanel leaves the box at scale 0 for an opening animation. The about button just
        // activates the panel, so without this the scrim would show with no visible box.
        box.Transform.UniformScale = 1f;
        (string Heading, string Text, float Y)[] parts =
        [
            ("INVITE FRIENDS", "THE FRIENDS YOU PICK ON THE SOCIAL NETWORK GET AN INVITATION. NOTHING IS POSTED FOR YOU.", 150),
            ("MESSENGER", "A SHORT INVITATION WITH THE ADDRESS OF OUR WEB PAGE, READY TO SEND.", -10),
            ("COPY LINK", "THE ADDRESS OF OUR HELP PAGE GOES TO YOUR CLIPBOARD.", -160),
        ];
        foreach (var (heading, text, y) in parts)
        {
            Ui.Label(heading.Replace(" ", "") + "Heading", box, heading, new Vector2(0, y), new Vector2(540, 40), Ui.Sizes.Body, Ui.Palette.Primary, bold: true);
            // With Y = 150 the heading spans 130 to 170 and the text, centred at 84, spans 44 to
            // 124, leaving 6 units between them.
            Ui.Label(heading.Replace(" ", "") + "Text", box, text, new Vector2(0, y - 66), new Vector2(540, 80), Ui.Sizes.Small).WordWrap = true;
        }
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    /// <summary>A cross and a nought side by side.</summary>
    private static void BuildMarks(GameObject root, Vector2 centre)
    {
        var motif = Ui.Node("ShareMotif", root, centre, new Vector2(360, 160));
        // Marks 140 wide at -90 and 90 leave a gap of 40 between them.
        Ui.Mark("Cross", motif, "X", new Vector2(-90, 0), 140);
        Ui.Mark("Nought", motif, "O", new Vector2(90, 0), 140);
    }
}
