using System.Numerics;

namespace Gridlark.Engine;

/// <summary>
/// Input of one engine. Hosts push raw events (in layout units, y up) as they arrive; they are applied in the
/// frame's input step: key states for <see cref="GetKeyDown"/>, pointer presses routed to the topmost active,
/// interactable button or field, typed text and pastes to the focused field, Tab, Enter, Space and Escape.
/// </summary>
/// <remarks>
/// The keyboard rules every screen gets: keys reach only the topmost open dialog (<see cref="TopmostModal"/>), or
/// the screen while none is open, so nothing dimmed behind a dialog can be pressed or typed into. Enter and Space
/// press the button that holds the keyboard focus (<see cref="FocusedButton"/>); without one, Enter in a field
/// submits it and presses its panel's main button (in a multi-line field it is a line break instead), and Enter
/// elsewhere presses the main button of the top layer.
/// Escape presses the close control (<see cref="Button.IsCancel"/>) of the topmost dialog and is then used up;
/// with no such dialog it reaches the screen as its back key.
/// </remarks>
public sealed class InputSystem
{
    private const float DragThreshold = 12f;

    private readonly GameEngine _engine;
    private readonly Queue<InputEvent> _events = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private Button? _pressedButton;
    private ScrollView? _dragScroll;
    private Vector2 _pressPoint;
    private float _dragStartOffset;
    private bool _dragging;
    private Button? _hovered;

    private enum Kind { PointerMove, PointerDown, PointerUp, Wheel, KeyDown, KeyUp, Char, Paste }

    private readonly record struct InputEvent(Kind Kind, Vector2 Point, Key Key, int Codepoint, float Amount, string? Text);

    internal InputSystem(GameEngine engine) => _engine = engine;

    /// <summary>Last known pointer position in layout units.</summary>
    public Vector2 PointerPosition { get; private set; } = new(float.NaN, float.NaN);

    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public InputField? FocusedField { get; private set; }

    /// <summary>The button that holds the keyboard focus (Enter and Space press it); null when none does. A button
    /// and a field never hold the focus at the same time.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>True in the frame in which the key went down.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Back key (Escape) pressed in this frame.</summary>
    public bool BackPressed => _down.Contains(Key.Escape);

    /// <summary>Whether any input arrived that has not been applied yet (hosts redraw after input).</summary>
    public bool HasPendingEvents => _events.Count > 0;

    public void PushPointerMove(Vector2 p) => Push(new InputEvent(Kind.PointerMove, p, Key.None, 0, 0, null));
    public void PushPointerDown(Vector2 p) => Push(new InputEvent(Kind.PointerDown, p, Key.None, 0, 0, null));
    public void PushPointerUp(Vector2 p) => Push(new InputEvent(Kind.PointerUp, p, Key.None, 0, 0, null));

    /// <summary>Wheel notches at a point; positive scrolls the content up (towards its top).</summary>
    public void PushWheel(Vector2 p, float notches) => Push(new InputEvent(Kind.Wheel, p, Key.None, 0, notches, null));

    public void PushKeyDown(Key key) => Push(new InputEvent(Kind.KeyDown, default, key, 0, 0, null));
    public void PushKeyUp(Key key) => Push(new InputEvent(Kind.KeyUp, default, key, 0, 0, null));

    /// <summary>A typed character (Unicode code point).</summary>
    public void PushChar(int codepoint) => Push(new InputEvent(Kind.Char, default, Key.None, codepoint, 0, null));

    /// <summary>Text pasted from the clipboard into the focused field.</summary>
    public void PushPaste(string text) => Push(new InputEvent(Kind.Paste, default, Key.None, 0, 0, text));

    private void Push(InputEvent e)
    {
        _events.Enqueue(e);
        // What the input changes (hover, presses, typing) marks itself.
        _engine.Wake();
    }

    /// <summary>Gives keyboard focus to <paramref name="field"/> (null: none).</summary>
    public void Focus(InputField? field)
    {
        if (field == FocusedField) return;
        if (field != null && !field.CanFocus) return;
        var old = FocusedField;
        FocusedField = field;
        if (field != null)
        {
            field.CaretPosition = field.Text.Length;
            FocusedButton = null;
        }
        old?.EndEdit();
        _engine.MarkDirty();
    }

    /// <summary>Gives the keyboard focus to <paramref name="button"/> (null: none); a focused field loses it.</summary>
    public void FocusButton(Button? button)
    {
        if (button == FocusedButton) return;
        FocusedButton = button;
        if (button != null && FocusedField != null) Focus(null);
        _engine.MarkDirty();
    }

    internal void ObjectDeactivated(GameObject go)
    {
        if (FocusedButton != null && (FocusedButton.IsDestroyed || !FocusedButton.GameObject.ActiveInHierarchy)) FocusedButton = null;
        if (FocusedField != null && (FocusedField.IsDestroyed || !FocusedField.GameObject.ActiveInHierarchy))
        {
            var f = FocusedField;
            FocusedField = null;
            if (!f.IsDestroyed) f.EndEdit();
        }
        if (_pressedButton != null && !_pressedButton.IsActiveAndEnabled) { _pressedButton.IsPressed = false; _pressedButton = null; }
        if (_hovered != null && !_hovered.IsActiveAndEnabled) { _hovered.IsHovered = false; _hovered = null; }
        if (_dragScroll != null && !_dragScroll.IsActiveAndEnabled) _dragScroll = null;
        _ = go;
    }

    internal void ProcessFrame()
    {
        _down.Clear();
        _up.Clear();
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        var hadEvents = _events.Count > 0;
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            switch (e.Kind)
            {
                case Kind.PointerMove: PointerMoved(e.Point); break;
                case Kind.PointerDown: PointerDown(e.Point); break;
                case Kind.PointerUp: PointerUp(e.Point); break;
                case Kind.Wheel: Wheel(e.Point, e.Amount); break;
                case Kind.KeyDown: KeyDown(e.Key); break;
                case Kind.KeyUp:
                    _held.Remove(e.Key);
                    _up.Add(e.Key);
                    break;
                case Kind.Char:
                    if (e.Codepoint >= 32 && UsableField() is { } f) f.Insert(char.ConvertFromUtf32(e.Codepoint));
                    break;
                case Kind.Paste:
                    if (UsableField() is { } pf) pf.Paste(e.Text);
                    break;
            }
        }
        // Hover changes only when the pointer moved or something on screen did.
        if (hadEvents || _engine.Version != _hoverVersion)
        {
            UpdateHover();
            _hoverVersion = _engine.Version;
        }
    }

    private long _hoverVersion = -1;

    private void KeyDown(Key key)
    {
        var repeat = _held.Contains(key);
        _held.Add(key);
        var field = UsableField();
        switch (key)
        {
            case Key.Tab:
                // With a button focused, Tab belongs to the screen's keyboard navigation.
                if (FocusedButton == null) MoveFocus(_held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift) ? -1 : 1);
                break;
            case Key.Enter:
                // A field of several lines takes Enter as a line break; Tab still moves on.
                if (field is { MultiLine: true }) field.NewLine();
                else PressWithEnter(field);
                break;
            case Key.Space:
                if (field == null && KeyReachable(FocusedButton, TopmostModal())) FocusedButton!.Press();
                break;
            case Key.Escape:
                // The topmost dialog's close control takes Escape; the screen never sees it then.
                if (TopmostModal() is { } modal && LastKeyReachable(modal, b => b.IsCancel) is { } cancel)
                {
                    cancel.Press();
                    return;
                }
                break;
            case Key.Backspace: field?.Backspace(); break;
            case Key.Delete: field?.DeleteForward(); break;
            case Key.Left: if (field != null) field.CaretPosition--; break;
            case Key.Right: if (field != null) field.CaretPosition++; break;
            case Key.Home: if (field != null) field.CaretPosition = 0; break;
            case Key.End: if (field != null) field.CaretPosition = field.Text.Length; break;
        }
        if (!repeat) _down.Add(key);
    }

    /// <summary>Moves focus to the next (or previous) usable field of the top layer in drawing order, wrapping round.</summary>
    public void MoveFocus(int direction)
    {
        var modal = TopmostModal();
        var fields = _engine.Scenes.AllObjects(includeInactive: false)
            .Select(g => g.GetComponent<InputField>()).Where(f => f is { CanFocus: true } && Inside(f.GameObject, modal))
            .Cast<InputField>().ToList();
        if (fields.Count == 0) return;
        var index = FocusedField == null ? -1 : fields.IndexOf(FocusedField);
        var next = index < 0 ? (direction > 0 ? 0 : fields.Count - 1) : ((index + direction) % fields.Count + fields.Count) % fields.Count;
        Focus(fields[next]);
    }

    /// <summary>
    /// Enter: the focused button; else, in a field, submits it and presses the main button of the nearest panel
    /// around it; else the main button of the top layer (the topmost dialog, or the screen while none is open).
    /// </summary>
    private void PressWithEnter(InputField? field)
    {
        var modal = TopmostModal();
        if (KeyReachable(FocusedButton, modal))
        {
            FocusedButton!.Press();
            return;
        }
        Button? target = null;
        if (field != null)
        {
            field.Submit();
            for (var p = field.GameObject.Parent; p != null && target == null; p = p.Parent)
            {
                target = p.GetComponentsInChildren<Button>().LastOrDefault(b => b.IsDefault && KeyReachable(b, modal));
                if (p == modal) break;
            }
        }
        target ??= modal != null ? LastKeyReachable(modal, b => b.IsDefault)
            : _engine.Scenes.AllObjects(includeInactive: false).Select(g => g.GetComponent<Button>())
                .LastOrDefault(b => b is { IsDefault: true } && KeyReachable(b, null));
        target?.Press();
    }

    /// <summary>
    /// The open dialog on top: the last active full-screen object in drawing order whose image catches the pointer
    /// and the keys (a dialog's dimming). Null while no dialog is open.
    /// </summary>
    public GameObject? TopmostModal()
    {
        var ordered = _modalWalk;
        _engine.Scenes.CollectActive(ordered);
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var go = ordered[i];
            if (go.Transform.FillParent && go.GetComponent<Image>() is { IsActiveAndEnabled: true, BlocksPointer: true, BlocksKeys: true }
                && CanvasGroup.AllowsRaycast(go)) return go;
        }
        return null;
    }

    private readonly List<GameObject> _modalWalk = new();

    /// <summary>Whether keys may reach <paramref name="go"/> now: no dialog is open, or it lies inside the topmost one.</summary>
    public bool IsReachable(GameObject go) => Inside(go, TopmostModal());

    /// <summary>Whether a key may press <paramref name="button"/>: it can be pressed, lies in the top layer and is not
    /// on a box that is shrunk away (a dialog opening or closing).</summary>
    public bool CanPressWithKey(Button? button) => KeyReachable(button, TopmostModal());

    private static bool KeyReachable(Button? button, GameObject? modal) =>
        button is { CanBePressed: true } && Inside(button.GameObject, modal) && ShownAtSize(button.GameObject);

    private static Button? LastKeyReachable(GameObject layer, Func<Button, bool> which) =>
        layer.GetComponentsInChildren<Button>().LastOrDefault(b => which(b) && KeyReachable(b, layer));

    private static bool Inside(GameObject go, GameObject? modal)
    {
        if (modal == null) return true;
        for (var p = go; p != null; p = p.Parent)
            if (p == modal) return true;
        return false;
    }

    private static bool ShownAtSize(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p.Transform.LocalScale.X < 0.5f) return false;
        return true;
    }

    // The focused field while it may take keys: usable and not behind an open dialog.
    private InputField? UsableField() =>
        FocusedField is { CanFocus: true } f && Inside(f.GameObject, TopmostModal()) ? f : null;

    private void PointerMoved(Vector2 p)
    {
        PointerPosition = p;
        if (PointerHeld && _dragScroll != null)
        {
            var dy = p.Y - _pressPoint.Y;
            if (!_dragging && MathF.Abs(dy) > DragThreshold)
            {
                _dragging = true;
                if (_pressedButton != null) { _pressedButton.IsPressed = false; _pressedButton = null; }
            }
            if (_dragging) _dragScroll.ScrollOffset = _dragStartOffset + dy;
        }
    }

    private void PointerDown(Vector2 p)
    {
        PointerPosition = p;
        PointerHeld = true;
        PointerDownThisFrame = true;
        _pressPoint = p;
        _dragging = false;
        var hit = HitTest(p);
        _pressedButton = hit.Button;
        if (_pressedButton != null) _pressedButton.IsPressed = true;
        _dragScroll = hit.Scroll;
        _dragStartOffset = _dragScroll?.ScrollOffset ?? 0;
        if (hit.Field != null) Focus(hit.Field);
        else if (FocusedField != null && hit.Button == null) Focus(null);
    }

    private void PointerUp(Vector2 p)
    {
        PointerPosition = p;
        PointerHeld = false;
        PointerUpThisFrame = true;
        var pressed = _pressedButton;
        _pressedButton = null;
        _dragScroll = null;
        if (pressed == null) return;
        pressed.IsPressed = false;
        if (_dragging) return;
        if (HitTest(p).Button == pressed) pressed.Press();
    }

    private void Wheel(Vector2 p, float notches)
    {
        var scroll = HitTest(p).Scroll;
        if (scroll != null) scroll.ScrollBy(-notches * scroll.WheelStep);
    }

    private void UpdateHover()
    {
        var hovered = float.IsNaN(PointerPosition.X) ? null : HitTest(PointerPosition).Button;
        if (hovered == _hovered) return;
        if (_hovered != null && !_hovered.IsDestroyed) _hovered.IsHovered = false;
        _hovered = hovered;
        if (hovered != null) hovered.IsHovered = true;
    }

    private readonly List<GameObject> _hitWalk = new();

    /// <summary>What is under a layout point.</summary>
    public readonly record struct Hit(Button? Button, InputField? Field, ScrollView? Scroll, GameObject? Top);

    /// <summary>
    /// The topmost thing under <paramref name="p"/> that takes a press: an interactable button, a field, or a
    /// blocking image (modal panel). Non-interactable buttons let presses through. Also the innermost scroll view there.
    /// </summary>
    public Hit HitTest(Vector2 p)
    {
        // Hover tests run on every frame that changed anything: walk into one reused list.
        var ordered = _hitWalk;
        _engine.Scenes.CollectActive(ordered);
        ScrollView? scroll = null;
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var go = ordered[i];
            if (!go.Transform.Contains(p) || !InsideClips(go, p) || !CanvasGroup.AllowsRaycast(go)) continue;
            var button = go.GetComponent<Button>();
            var field = go.GetComponent<InputField>();
            var image = go.GetComponent<Image>();
            if (scroll == null && go.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } sv) scroll = sv;
            if (button is { CanBePressed: true }) return new Hit(button, null, scroll ?? ScrollAbove(go), go);
            if (field is { CanFocus: true }) return new Hit(null, field, scroll ?? ScrollAbove(go), go);
            if (image is { IsActiveAndEnabled: true, BlocksPointer: true }) return new Hit(null, null, scroll ?? ScrollAbove(go), go);
        }
        return new Hit(null, null, scroll, null);
    }

    private static ScrollView? ScrollAbove(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    private static bool InsideClips(GameObject go, Vector2 p)
    {
        for (var a = go.Parent; a != null; a = a.Parent)
            if (a.GetComponent<ScrollView>() is { Enabled: true } && !a.Transform.Contains(p)) return false;
        return true;
    }
}
