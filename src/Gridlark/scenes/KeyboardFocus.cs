using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Scenes;

/// <summary>
/// Keyboard use of a screen's controls: the arrow keys (and Tab) move a focus frame between the buttons and fields
/// that can be used now; the engine presses the focused button with Enter or Space (see <see cref="InputSystem"/>).
/// While a dialog is open only its controls take part. The frame appears with the first key press, so a mouse player
/// never sees it. Every screen root made by <see cref="Ui.Screen"/> carries one; a second one on the same screen only
/// adds its <see cref="ScreenButtons"/> to the first.
/// </summary>
public sealed class KeyboardFocus : Component
{
    private const float FramePadding = 8f;

    private GameObject? _frame;
    private Button? _framed;

    /// <summary>The buttons outside dialogs that take part, in their order. When no component of the screen lists
    /// any and <see cref="AutoScreenButtons"/> is on, every usable button of the screen takes part, top to bottom.</summary>
    public List<Button> ScreenButtons { get; } = new();

    /// <summary>Off where the arrow keys belong to something else while no dialog is open (the game board).</summary>
    public bool AutoScreenButtons { get; set; } = true;

    public Button? Focused => Engine.Input.FocusedButton;

    public override void Update()
    {
        var input = Engine.Input;
        var field = input.FocusedField;
        // In a text field Tab, Left and Right edit or move between fields; Up and Down leave the field.
        var direction = input.GetKeyDown(Key.Down) || (field == null && (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab))) ? 1
            : input.GetKeyDown(Key.Up) || (field == null && input.GetKeyDown(Key.Left)) ? -1 : 0;
        if (direction == 0 && input.FocusedButton == null && _framed == null) return; // nothing to do for a mouse player
        if (Leader() != this) return;

        // One scan for the open dialog serves the whole frame.
        var modal = input.TopmostModal();
        var candidates = Candidates(modal);
        if (input.FocusedButton is { } focused && !candidates.Contains(focused)) input.FocusButton(null);

        if (direction != 0 && candidates.Count > 0)
        {
            var current = (Component?)input.FocusedButton ?? (field != null && candidates.Contains(field) ? field : null);
            var index = current == null ? (direction > 0 ? 0 : candidates.Count - 1)
                : (candidates.IndexOf(current) + direction + candidates.Count) % candidates.Count;
            switch (candidates[index])
            {
                case Button button:
                    input.FocusButton(button);
                    ScrollIntoView(button);
                    break;
                case InputField next: input.Focus(next); break;
            }
        }
        FollowFocused(modal);
    }

    /// <summary>What keys reach now: the screen's buttons, or a dialog's buttons and fields top to bottom and left to
    /// right with its close control last.</summary>
    public List<Component> Candidates() => Candidates(Engine.Input.TopmostModal());

    private KeyboardFocus Leader() => Engine.Scenes.FindObjectOfType<KeyboardFocus>() ?? this;

    private List<Component> Candidates(GameObject? modal)
    {
        if (modal == null)
        {
            var all = Engine.Scenes.FindObjectsOfType<KeyboardFocus>();
            var listed = all.SelectMany(k => k.ScreenButtons).ToList();
            if (listed.Count > 0) return listed.Where(b => Engine.Input.CanPressWithKey(b)).Cast<Component>().ToList();
            if (all.Any(k => !k.AutoScreenButtons)) return new List<Component>();
        }
        var root = modal ?? GameObject;
        var buttons = root.GetComponentsInChildren<Button>().Where(b => Engine.Input.CanPressWithKey(b)).Cast<Component>();
        var fields = root.GetComponentsInChildren<InputField>().Where(f => f.CanFocus && Engine.Input.IsReachable(f.GameObject));
        // Reading order, top to bottom and left to right. The rows of a scrolled list stand together where the list
        // stands, in their list order, wherever they are scrolled to.
        return buttons.Concat(fields)
            .Select(c => (Control: c, Scroll: ScrollAround(c.GameObject)))
            .OrderBy(e => e.Control.Name == "CloseButton")
            .ThenByDescending(e => MathF.Round(e.Scroll?.Transform.WorldBounds.Max.Y ?? e.Control.Transform.WorldCentre.Y))
            .ThenByDescending(e => e.Scroll is null ? 0f : e.Control.Transform.WorldCentre.Y)
            .ThenBy(e => e.Control.Transform.WorldCentre.X)
            .Select(e => e.Control)
            .ToList();
    }

    private static ScrollView? ScrollAround(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { Enabled: true } scroll) return scroll;
        return null;
    }

    // A focused row of a scrolled list is brought into view, as a player moving through the list expects.
    private static void ScrollIntoView(Button button)
    {
        var scroll = ScrollAround(button.GameObject);
        if (scroll == null) return;
        var (viewMin, viewMax) = scroll.Transform.WorldBounds;
        var (min, max) = button.Transform.WorldBounds;
        if (max.Y > viewMax.Y) scroll.ScrollOffset -= max.Y - viewMax.Y;
        else if (min.Y < viewMin.Y) scroll.ScrollOffset += viewMin.Y - min.Y;
    }

    // The frame sits just behind the focused button, in the button's own parent, so it moves and scales with it.
    private void FollowFocused(GameObject? modal)
    {
        var focused = Engine.Input.FocusedButton;
        _framed = focused;
        if (focused == null)
        {
            if (_frame is { IsDestroyed: false }) _frame.SetActive(false);
            return;
        }
        // A list that is drawn anew takes the frame with its old rows: make another.
        if (_frame == null || _frame.IsDestroyed) _frame = CreateFrame();
        var button = focused.GameObject;
        if (_frame.Parent != button.Parent) _frame.SetParent(button.Parent);
        if (_frame.SiblingIndex != button.SiblingIndex - 1)
        {
            var target = button.SiblingIndex;
            if (_frame.SiblingIndex < target) target--; // taking the frame out shifts the button back by one
            _frame.SetSiblingIndex(target);
        }
        // White on the dark screen, navy inside a white dialog or panel (a white frame would not show there).
        _frame.GetComponent<Image>()!.Color = modal != null || OnWhitePanel(button) ? Ui.Palette.BackgroundTop : Color.White;
        _frame.Transform.LocalPosition = button.Transform.LocalPosition;
        _frame.Transform.Size = button.Transform.Size + new Vector2(2 * FramePadding, 2 * FramePadding);
        _frame.SetActive(true);
    }

    private static bool OnWhitePanel(GameObject button)
    {
        for (var p = button.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Image>() is { Shape: ShapeKind.Rectangle } face && face.Color == Ui.Palette.Panel) return true;
        return false;
    }

    private GameObject CreateFrame()
    {
        var frame = new GameObject("KeyboardFocusFrame", GameObject);
        // It sits beside the focused button, also in a list: the list's layout must not make room for it.
        frame.Transform.IgnoreLayout = true;
        var image = frame.AddComponent<Image>();
        image.Shape = ShapeKind.Rectangle;
        image.CornerRadius = Ui.Sizes.CornerRadius + FramePadding;
        image.Color = Color.White;
        frame.SetActive(false);
        return frame;
    }
}
