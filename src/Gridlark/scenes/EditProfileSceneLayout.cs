/*
 * Builds the profile editing screen in code: Build creates the nodes, adds the scene handler and
 * gives it the controls it works with, and the clicks call back into that handler. The handler is
 * added before the controls because their listeners refer to it. BuildAvatarChooser makes the
 * avatar dialog, with one item for each name in AvatarArt.Names, and returns its panel so that the
 * handler can show and hide it. Each item carries an AvatarPicture, which fetches its sprite in
 * Awake, when the engine can be reached. Siblings made later lie on top, so the dialogs follow the
 * fields and the fader comes last.
 */
using System.Numerics;
using Gridlark.Engine;
using Gridlark.Lobby;
using Gridlark.Shell;
using SceneHandlers;

namespace Gridlark.Scenes;

/// <summary>
/// Profile editing: the top bar, the avatar with the control that opens the avatar dialog, a card with the e-mail,
/// name and the new password twice, the save button, the message dialog and the avatar dialog (the social picture
/// on top, then every built-in avatar in a scrolling grid).
/// </summary>
public static class EditProfileSceneLayout
{
    /// <summary>
    /// Side of one avatar item. The grid's cells, the content height and the wheel step follow from
    /// it. Four columns take 4 * 124 + 3 * 22 = 562 of the view's 592 units; a fifth would need 708
    /// and not fit.
    /// </summary>
    public const float AvatarCell = 124;
    public const int AvatarColumns = 4;

    public static void Build(Scene scene)
    {
        var root = Ui.Screen();
        var handler = root.AddComponent<EditProfileSceneHandler>();
        var navigation = root.AddComponent<OnClickHandlers>();

        ProfileSceneLayout.TopBar(root, "EDIT PROFILE", handler.OnBackPressed);

        var avatarButton = Ui.Node("AvatarButton", root, new Vector2(0, 418), new Vector2(172, 172));
        var ring = avatarButton.AddComponent<Image>();
        ring.Shape = ShapeKind.Circle;
        ring.Color = Color.FromHex("#FFFFFF26");
        var open = avatarButton.AddComponent<Button>();
        open.OnClick.AddListener(() => handler.ShowOrHideAvatarDialog(true));
        var avatar = Ui.Node("UserAvatar", avatarButton, Vector2.Zero, new Vector2(154, 154));
        var picture = avatar.AddComponent<Image>();
        picture.Shape = ShapeKind.Circle;
        picture.Color = Color.White;
        handler.UserAvatar = picture;
        var change = Ui.Button("ChangeAvatarButton", root, "Change avatar", new Vector2(0, 280), () => handler.ShowOrHideAvatarDialog(true),
            Ui.ButtonStyle.Secondary, 360);
        // Ui.Button was only given a width, so the height is set here by replacing the whole size.
        change.GameObject.Transform.Size = new Vector2(360, 72);

        var size = new Vector2(640, 640);
        var card = Ui.Panel("FieldsPanel", root, new Vector2(0, -128), size);
        (string Name, string Caption, string Placeholder, bool Password, float Y)[] fields =
        [
            ("EmailField", "E-MAIL", "you@example.com", false, 232),
            ("UsernameField", "USER NAME", "3 to 15 characters", false, 96),
            ("PasswordField", "NEW PASSWORD", "leave empty to keep it", true, -40),
            ("PasswordFieldRepeat", "NEW PASSWORD AGAIN", "the same once more", true, -176),
        ];
        // Y is the centre of the input, and its caption sits 58 higher. The rows are 136 apart,
        // from 232 down to -176, which leaves room for the hint at -270 above the card's lower
        // edge at -320.
        foreach (var (name, caption, placeholder, password, y) in fields)
        {
            Ui.Label(name + "Caption", card, caption, new Vector2(0, y + 58), new Vector2(560, 32), Ui.Sizes.Small, Ui.Palette.Muted, bold: true,
                alignment: TextAlignment.Left);
            var input = Ui.Input(name, card, placeholder, new Vector2(0, y), 560, password, name == "UsernameField" ? 15 : 254);
            switch (name)
            {
                case "EmailField": handler.EmailField = input; break;
                case "UsernameField": handler.UsernameField = input; break;
                case "PasswordField": handler.PasswordField = input; break;
                // The default case takes the repeated password. A further row in the table needs a
                // case of its own, or its input would replace this one.
                default: handler.PasswordFieldRepeat = input; break;
            }
        }
        var hint = Ui.Label("PasswordHint", card, "A NEW PASSWORD SIGNS YOU OUT EVERYWHERE ELSE.", new Vector2(0, -270), new Vector2(560, 40),
            Ui.Sizes.Small, Ui.Palette.Muted);
        hint.ShrinkToFit = true;

        var save = Ui.Button("UpdateInfoButton", root, "Save changes", new Vector2(0, -540), handler.UpdateUserProfile, width: 520);
        save.IsDefault = true;
        handler.UpdateInfoButton = save;

        handler.Dialog = Ui.InfoDialog(root, "MessageDialog");
        handler.AvatarChooser = BuildAvatarChooser(root, handler);

        // The handler and the navigation component share this one fader. It is made after the
        // dialogs so that it covers them too.
        var fader = Ui.Fader(root);
        handler.Fader = fader;
        navigation.Fader = fader;
    }

    private static GameObject BuildAvatarChooser(GameObject root, EditProfileSceneHandler handler)
    {
        var size = new Vector2(640, 940);
        var panel = Ui.DialogPanel("AvatarChooser", root, size, "CHOOSE AVATAR");
        var box = Dialogs.FindBox(panel)!;
        box.FindDeep(Dialogs.CloseButtonName)?.GetComponent<Button>()?.OnClick.AddListener(() => handler.ShowOrHideAvatarDialog(false));

        var social = Ui.Button(EditProfileSceneHandler.SocialPictureButtonName, box, "Use my social picture", new Vector2(0, size.Y / 2 - 156),
            style: Ui.ButtonStyle.Secondary, width: size.X - 96);
        // The button and the hint below occupy the same place, so only one of them may be active
        // at a time. The hint is the one showing at first.
        social.GameObject.SetActive(false);
        // In the social picture's place while the player has none: what the choice is for.
        var hint = Ui.Label("AvatarHint", box, "THE PICTURE OTHER PLAYERS SEE BESIDE YOUR NAME", new Vector2(0, size.Y / 2 - 156),
            new Vector2(size.X - 96, 80), Ui.Sizes.Small, Ui.Palette.Muted, bold: true);
        hint.WordWrap = true;

        // With the 640 by 940 box the view is 592 by 650. Its centre at -121 puts its lower edge
        // 24 above the box's bottom and its top at 204, clear of the hint, which ends at 274.
        var viewSize = new Vector2(size.X - 48, size.Y - 290);
        var view = Ui.Node("ScrollView", box, new Vector2(0, -size.Y / 2 + 24 + viewSize.Y / 2), viewSize);
        var scroll = view.AddComponent<ScrollView>();
        var names = AvatarArt.Names;
        // Rounds up, so a partly filled last row counts: 10 names give (10 + 3) / 4 = 3 rows. The
        // content is then 3 * 124 + 2 * 22 + 24 = 440 high, and scrolling depends on that height
        // being right.
        var rows = (names.Count + AvatarColumns - 1) / AvatarColumns;
        const float spacing = 22;
        var contentHeight = rows * AvatarCell + (rows - 1) * spacing + 2 * 12;
        var content = Ui.Node("Content", view, Vector2.Zero, new Vector2(viewSize.X, contentHeight));
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(AvatarCell, AvatarCell);
        grid.Spacing = new Vector2(spacing, spacing);
        grid.Columns = AvatarColumns;
        scroll.Content = content;
        scroll.WheelStep = AvatarCell;

        foreach (var name in names)
        {
            var item = Ui.Node(name, content, Vector2.Zero, new Vector2(AvatarCell, AvatarCell));
            // A light plate behind the badge; it darkens under the pointer, as every button does.
            var plate = item.AddComponent<Image>();
            plate.Shape = ShapeKind.Circle;
            plate.Color = Color.FromHex("#EEF2F7");
            // A ring as large as the item, hidden until this avatar is the chosen one. The picture
            // is 22 smaller than the cell, which leaves 11 units around it, more than the ring's
            // stroke of 7.
            var chosen = Ui.Node("Chosen", item, Vector2.Zero, new Vector2(AvatarCell, AvatarCell));
            var chosenRing = chosen.AddComponent<Image>();
            chosenRing.Shape = ShapeKind.Ring;
            chosenRing.Thickness = 7;
            chosenRing.Color = Ui.Palette.Primary;
            chosen.SetActive(false);
            var face = Ui.Node("Picture", item, Vector2.Zero, new Vector2(AvatarCell - 22, AvatarCell - 22)).AddComponent<Image>();
            face.Shape = ShapeKind.Circle;
            face.Color = Color.White;
            // Avatar is assigned after AddComponent has returned, so this relies on Awake running
            // later; an earlier Awake would load the default avatar's picture.
            item.AddComponent<AvatarPicture>().Avatar = name;
            var button = item.AddComponent<Button>();
            var avatarName = name;
            button.OnClick.AddListener(() => handler.SetUserAvatar(avatarName));
        }
        return panel;
    }

    /// <summary>Puts the built-in avatar's picture into the item's "Picture" once the engine exists for it.</summary>
    public sealed class AvatarPicture : Component
    {
        public string Avatar { get; set; } = Avatars.DefaultAvatar;

        public override void Awake()
        {
            // The item's child is found by name, so "Picture" must match the node made in
            // BuildAvatarChooser. Without that child or its image nothing is loaded and no error
            // is raised.
            if (GameObject.Find("Picture")?.GetComponent<Image>() is { } image)
            {
                image.Sprite = Avatars.BuiltIn(Engine, Avatar);
            }
        }
    }
}
