namespace Gridlark.Platform;

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);

    string? GetText();
}

/// <summary>The desktop's clipboard, through the window (the selection is served while the game runs).</summary>
public sealed class DesktopClipboard(Gridlark.Engine.GameEngine engine) : IClipboard
{
    public void SetText(string text) => engine.Host.SetClipboardText(text);

    public string? GetText() => engine.Host.GetClipboardText();
}
