using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Scenes;

/// <summary>
/// Keyboard use of a screen's buttons: the arrow keys (and Tab) move an amber focus frame between the buttons that
/// can be pressed now, Enter or Space presses the focused one. While a dialog is open only its buttons take part.
/// The frame appears with the first key press, so a mouse player never sees it.
/// </summary>
public sealed class KeyboardFocus : Component
{
    private const float FramePadding = 8f;

    private GameObject? _frame;
    private Button? _focused;

    /// <summary>The buttons outside dialogs that take part (the screen's main controls), in no particular order.</summary>
    public List<Button> ScreenButtons { get; } = new();

    public Button? Focused => _focused;

    public override void Update()
    {
        var input = Engine.Input;
        var direction = input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Tab) ? 1
            : input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) ? -1 : 0;
        if (direction == 0 && _focused == null) return; // nothing to do for a mouse player
        // One scan for the open dialog serves the whole frame.
        var modal = TopmostModal();
        var candidates = Candidates(modal);
        if (_focused != null && !candidates.Contains(_focused)) Unfocus();

        if (direction != 0 && candidates.Count > 0)
        {
            var index = _focused == null ? (direction > 0 ? 0 : candidates.Count - 1)
                : (candidates.IndexOf(_focused) + direction + candidates.Count) % candidates.Count;
            Focus(candidates[index], modal);
            return;
        }

        if (_focused == null) return;
        // Enter on a dialog with a main button is the engine's (it presses that button); Space is always ours.
        var enter = input.GetKeyDown(Key.Enter) && !HasDefaultButton(candidates);
        if (enter || input.GetKeyDown(Key.Space))
        {
            var target = _focused;
            target.Press();
        }
        else
        {
            FollowFocused(modal);
        }
    }

    /// <summary>The buttons that keys reach now: the screen's in their given order, or a dialog's top to bottom and
    /// left to right with its close control last.</summary>
    public List<Button> Candidates() => Candidates(TopmostModal());

    private List<Button> Candidates(GameObject? modal)
    {
        var usable = (modal != null ? modal.GetComponentsInChildren<Button>() : ScreenButtons)
            .Where(b => b.CanBePressed && VisibleScale(b.GameObject));
        if (modal == null) return usable.ToList();
        return usable
            .OrderBy(b => b.Name == "CloseButton")
            .ThenByDescending(b => MathF.Round(b.Transform.WorldCentre.Y))
            .ThenBy(b => b.Transform.WorldCentre.X)
            .ToList();
    }

    // The topmost active full-screen blocker (a dialog's dimming) holds the buttons that may be used.
    private GameObject? TopmostModal() => Engine.Scenes.AllObjects(includeInactive: false)
        .LastOrDefault(go => go.GetComponent<Image>() is { IsActiveAndEnabled: true, BlocksPointer: true } && go.Transform.FillParent
                             && go.Name != "Fader");

    private static bool VisibleScale(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p.Transform.LocalScale.X < 0.5f) return false;
        return true;
    }

    private static bool HasDefaultButton(List<Button> candidates) => candidates.Any(b => b.IsDefault);

    private void Focus(Button button, GameObject? modal)
    {
        _focused = button;
        _frame ??= CreateFrame();
        FollowFocused(modal);
    }

    private void Unfocus()
    {
        _focused = null;
        _frame?.SetActive(false);
    }

    // The frame sits just behind the focused button, in the button's own parent, so it moves and scales with it.
    private void FollowFocused(GameObject? modal)
    {
        if (_focused == null || _frame == null) return;
        var button = _focused.GameObject;
        if (_frame.Parent != button.Parent) _frame.SetParent(button.Parent);
        if (_frame.SiblingIndex != button.SiblingIndex - 1)
        {
            var target = button.SiblingIndex;
            if (_frame.SiblingIndex < target) target--; // taking the frame out shifts the button back by one
            _frame.SetSiblingIndex(target);
        }
        // White on the dark screen, navy inside a white dialog.
        _frame.GetComponent<Image>()!.Color = modal != null ? Ui.Palette.BackgroundTop : Color.White;
        _frame.Transform.LocalPosition = button.Transform.LocalPosition;
        _frame.Transform.Size = button.Transform.Size + new Vector2(2 * FramePadding, 2 * FramePadding);
        _frame.SetActive(true);
    }

    private GameObject CreateFrame()
    {
        var frame = new GameObject("KeyboardFocusFrame", GameObject);
        var image = frame.AddComponent<Image>();
        image.Shape = ShapeKind.Rectangle;
        image.CornerRadius = Ui.Sizes.CornerRadius + FramePadding;
        image.Color = Color.White;
        frame.SetActive(false);
        return frame;
    }
}
