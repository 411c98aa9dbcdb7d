namespace Gridlark.Engine;

/// <summary>
/// A clickable rect. Pointer presses reach the topmost active, interactable button under the pointer;
/// a click is a press and release on the same button. Draws nothing itself: an <see cref="Image"/>
/// on the same object is its face (the host tints it while hovered, pressed or not interactable).
/// </summary>
public sealed class Button : Component
{
    private bool _interactable = true;
    private bool _isHovered;
    private bool _isPressed;

    public EventList OnClick { get; } = new();

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }

    /// <summary>The panel's main button: Enter presses it while no other button holds the keyboard focus and no
    /// dialog is open above it.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The dialog's close control: Escape presses it while its dialog is the topmost one open.</summary>
    public bool IsCancel { get; set; }

    public bool IsHovered { get => _isHovered; internal set => Set(ref _isHovered, value); }
    public bool IsPressed { get => _isPressed; internal set => Set(ref _isPressed, value); }

    /// <summary>Whether a pointer or key may press it now (active, enabled, interactable, not in a non-interactable group).</summary>
    public bool CanBePressed => IsActiveAndEnabled && _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Presses the button as a click would: runs its actions if it can be pressed. Returns whether it ran.</summary>
    public bool Press()
    {
        if (!CanBePressed) return false;
        Invoke();
        return true;
    }

    /// <summary>Runs the actions regardless of state.</summary>
    public void Invoke() => Engine.Guard(OnClick.Invoke, this, "OnClick");
}
