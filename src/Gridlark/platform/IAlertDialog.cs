namespace Gridlark.Platform;

/// <summary>What a shown alert dialog was told by the player.</summary>
public enum AlertAnswer
{
    /// <summary>The positive button.</summary>
    Positive,

    /// <summary>The negative button.</summary>
    Negative,

    /// <summary>Closed without an answer (the window's close control, Escape).</summary>
    Cancelled,
}

/// <summary>An alert of the desktop: title, message and two buttons, cancelable.</summary>
public sealed record AlertContent(string Title, string Message, string PositiveLabel, string NegativeLabel);

/// <summary>
/// The desktop's own alert dialog, shown by a dialog program on a thread of its own. The answer is reported on that
/// thread; the caller only records it for the main thread.
/// </summary>
public interface IAlertDialog
{
    /// <summary>Whether a dialog program is there; without one the game shows the alert itself.</summary>
    bool IsAvailable { get; }

    /// <summary>Shows the alert; <paramref name="onAnswer"/> runs once on the dialog's thread when it closes.
    /// Returns a handle that takes the dialog away unanswered, or null when it could not be shown.</summary>
    IDisposable? Show(AlertContent alert, Action<AlertAnswer> onAnswer);
}
