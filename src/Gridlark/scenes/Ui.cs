using System.Numerics;
using Gridlark.Engine;
using Gridlark.Shell;

namespace Gridlark.Scenes;

/// <summary>The game's look in one place: palette, sizes and builders for the standard screen objects, so every
/// screen is made of the same pieces. Positions are in layout units (720x1280, y up, origin at the centre of the
/// parent).</summary>
public static class Ui
{
    public static class Palette
    {
        public static readonly Color Background = Color.FromHex("#14213D");
        public static readonly Color BackgroundTop = Color.FromHex("#1F3A68");
        public static readonly Color Panel = Color.FromHex("#FFFFFF");
        public static readonly Color Primary = Color.FromHex("#FCA311");
        public static readonly Color PrimaryText = Color.FromHex("#14213D");
        public static readonly Color Secondary = Color.FromHex("#E5E5E5");
        public static readonly Color PanelText = Color.FromHex("#1B263B");
        public static readonly Color Muted = Color.FromHex("#8D99AE");
        public static readonly Color Cross = Color.FromHex("#FF6B6B");
        public static readonly Color Nought = Color.FromHex("#2EC4B6");
        public static readonly Color WinLine = Color.FromHex("#FCA311");
        public static readonly Color Danger = Color.FromHex("#E63946");
        public static readonly Color OnDark = Color.FromHex("#FFFFFF");

        /// <summary>The dimming behind an open dialog.</summary>
        public static readonly Color Scrim = Color.FromHex("#0B1426B3");
    }

    public static class Sizes
    {
        public const float Title = 56;
        public const float Heading = 40;
        public const float Body = 30;
        public const float Small = 24;
        public const float ButtonHeight = 88;
        public const float Padding = 24;
        public const float CornerRadius = 12;
        public const float CellSpacing = 15;
        public const float ButtonWidth = 480;
        public const float CloseButtonSize = 64;
    }

    public enum ButtonStyle { Primary, Secondary, Danger }

    /// <summary>The screen's root: a full-screen object named "Canvas" with the navy gradient behind everything and
    /// the keyboard focus (<see cref="KeyboardFocus"/>: by default every button of the screen takes part).</summary>
    public static GameObject Screen(string name = "Canvas")
    {
        var root = new GameObject(name);
        root.Transform.FillParent = true;
        root.AddComponent<KeyboardFocus>();
        var background = new GameObject("Background", root);
        background.Transform.FillParent = true;
        var image = background.AddComponent<Image>();
        image.Shape = ShapeKind.Gradient;
        image.Color = Palette.Background;
        image.GradientTop = Palette.BackgroundTop;
        return root;
    }

    /// <summary>A plain object of a given size and position.</summary>
    public static GameObject Node(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.Size = size;
        return go;
    }

    /// <summary>A white rounded panel with a soft shadow.</summary>
    public static GameObject Panel(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var go = Node(name, parent, position, size);
        var image = go.AddComponent<Image>();
        image.Shape = ShapeKind.Rectangle;
        image.Color = Palette.Panel;
        image.CornerRadius = Sizes.CornerRadius;
        image.Shadow = true;
        return go;
    }

    /// <summary>A text object. On panels use <see cref="Palette.PanelText"/>; on the navy background, white.</summary>
    /// <summary>
    /// The screen title in the middle of a top bar whose side buttons (150 wide at 262 from the centre) leave it
    /// 326 units; a longer title shrinks instead of running into them.
    /// </summary>
    public static Text TopBarTitle(GameObject bar, string title)
    {
        const float sideButtonInnerEdge = 262 - 150 / 2f;
        var label = Label("Title", bar, title, Vector2.Zero, new Vector2(2 * (sideButtonInnerEdge - Sizes.Padding), 70), Sizes.Title,
            Palette.OnDark, bold: true);
        label.ShrinkToFit = true;
        return label;
    }

    public static Text Label(string name, GameObject parent, string value, Vector2 position, Vector2 size,
        float fontSize = Sizes.Body, Color? color = null, bool bold = false,
        TextAlignment alignment = TextAlignment.Center)
    {
        var go = Node(name, parent, position, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Palette.PanelText;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button, 88 high, with an upper-case label in a child text object named "Text".</summary>
    public static Button Button(string name, GameObject parent, string label, Vector2 position,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, float width = Sizes.ButtonWidth)
    {
        var go = Node(name, parent, position, new Vector2(width, Sizes.ButtonHeight));
        var face = go.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = Sizes.CornerRadius;
        face.Shadow = style != ButtonStyle.Secondary;
        face.Color = style switch
        {
            ButtonStyle.Secondary => Palette.Secondary,
            ButtonStyle.Danger => Palette.Danger,
            _ => Palette.Primary,
        };
        var button = go.AddComponent<Button>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        var textColor = style switch
        {
            ButtonStyle.Secondary => Palette.PanelText,
            ButtonStyle.Danger => Palette.OnDark,
            _ => Palette.PrimaryText,
        };
        Label("Text", go, label.ToUpperInvariant(), Vector2.Zero,
            new Vector2(width - 2 * Sizes.Padding, Sizes.ButtonHeight), Sizes.Body, textColor, bold: true);
        return button;
    }

    /// <summary>A text input on a light rounded field, 88 high unless told; <paramref name="password"/> masks what is typed.</summary>
    public static InputField Input(string name, GameObject parent, string placeholder, Vector2 position,
        float width = Sizes.ButtonWidth, bool password = false, int characterLimit = 0, float height = Sizes.ButtonHeight)
    {
        var go = Node(name, parent, position, new Vector2(width, height));
        var face = go.AddComponent<Image>();
        face.Shape = ShapeKind.Rectangle;
        face.CornerRadius = Sizes.CornerRadius;
        face.Color = Palette.Secondary;
        var field = go.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        field.CharacterLimit = characterLimit;
        field.FontSize = Sizes.Body;
        field.TextColor = Palette.PanelText;
        field.PlaceholderColor = Palette.Muted;
        return field;
    }

    /// <summary>The round close control of a dialog, drawn as a small cross, named "CloseButton" unless told.</summary>
    public static Button CloseButton(GameObject parent, Vector2 position, string name = Dialogs.CloseButtonName)
    {
        var go = Node(name, parent, position, new Vector2(Sizes.CloseButtonSize, Sizes.CloseButtonSize));
        var face = go.AddComponent<Image>();
        face.Shape = ShapeKind.Circle;
        face.Color = Palette.Secondary;
        var button = go.AddComponent<Button>();
        // Escape closes the dialog, as its cross does.
        button.IsCancel = true;
        var mark = Node("Icon", go, Vector2.Zero, new Vector2(24, 24));
        var cross = mark.AddComponent<Image>();
        cross.Shape = ShapeKind.Cross;
        cross.Thickness = 5;
        cross.Color = Palette.PanelText;
        return button;
    }

    /// <summary>A dialog panel by the game's convention: a full-screen scrim that catches clicks (inactive, closed)
    /// holding the white box "Dialog" at scale 0, with a heading and a close control. Add the content to the box
    /// (<see cref="Dialogs.FindBox"/>). The box's top edge is at y = size.Y / 2.</summary>
    public static GameObject DialogPanel(string name, GameObject parent, Vector2 boxSize, string? heading = null,
        bool withCloseButton = true)
    {
        var panel = new GameObject(name, parent);
        panel.Transform.FillParent = true;
        var scrim = panel.AddComponent<Image>();
        scrim.Shape = ShapeKind.Rectangle;
        scrim.Color = Palette.Scrim;
        scrim.BlocksPointer = true;

        var box = Panel(Dialogs.DialogName, panel, Vector2.Zero, boxSize);
        box.Transform.UniformScale = 0f;
        if (heading is not null)
        {
            Label("Heading", box, heading, new Vector2(0, boxSize.Y / 2 - 70),
                new Vector2(boxSize.X - 2 * (Sizes.CloseButtonSize + Sizes.Padding), 60), Sizes.Heading, bold: true);
        }
        if (withCloseButton)
        {
            CloseButton(box, new Vector2(boxSize.X / 2 - Sizes.Padding - Sizes.CloseButtonSize / 2,
                boxSize.Y / 2 - Sizes.Padding - Sizes.CloseButtonSize / 2));
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The information dialog: "Dialog" with "DialogMessage", the main button "DialogButton" and
    /// "CloseButton". Show it with <see cref="Dialogs.ShowInfo"/>.</summary>
    public static GameObject InfoDialog(GameObject parent, string name = "InfoDialog")
    {
        var size = new Vector2(600, 520);
        var panel = DialogPanel(name, parent, size);
        var box = Dialogs.FindBox(panel)!;
        var message = Label(Dialogs.MessageName, box, "", new Vector2(0, 40),
            new Vector2(size.X - 2 * Sizes.Padding - 24, 260), Sizes.Body, bold: true);
        message.WordWrap = true;
        Button(Dialogs.MainButtonName, box, "CLOSE", new Vector2(0, -size.Y / 2 + Sizes.Padding + Sizes.ButtonHeight / 2 + 16))
            .IsDefault = true;
        return panel;
    }

    /// <summary>The screen fader: a full-screen navy image in front of everything, inactive until a fade.
    /// Add it last so it draws on top; it catches clicks while it shows.</summary>
    public static GameObject Fader(GameObject parent, string name = "Fader")
    {
        var fader = new GameObject(name, parent);
        fader.Transform.FillParent = true;
        var image = fader.AddComponent<Image>();
        image.Shape = ShapeKind.Rectangle;
        image.Color = Palette.Background;
        image.BlocksPointer = true;
        image.BlocksKeys = false;
        fader.AddComponent<CanvasGroup>();
        fader.SetActive(false);
        return fader;
    }

    /// <summary>A vector mark: "X" as a coral cross, anything else as a teal ring.</summary>
    public static Image Mark(string name, GameObject parent, string sign, Vector2 position, float size)
    {
        var go = Node(name, parent, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        var isCross = sign == "X";
        image.Shape = isCross ? ShapeKind.Cross : ShapeKind.Ring;
        image.Color = isCross ? Palette.Cross : Palette.Nought;
        image.Thickness = MathF.Max(6, size * 0.16f);
        return image;
    }
}
