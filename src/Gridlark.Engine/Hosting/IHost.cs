using System.Numerics;

namespace Gridlark.Engine;

/// <summary>What the engine and the game ask of the program around them (window or headless).</summary>
public interface IHost
{
    /// <summary>"Desktop" for the window, "Headless" for tests.</summary>
    string Platform { get; }

    /// <summary>Size of the window in pixels (the layout size for the headless host).</summary>
    Vector2 WindowSize { get; }

    /// <summary>Asks the host to end the run with <paramref name="exitCode"/> after the current frame.</summary>
    void Quit(int exitCode = 0);

    bool QuitRequested { get; }
    int ExitCode { get; }

    /// <summary>Opens an address in the user's browser; false when that failed.</summary>
    bool OpenUrl(string url);

    /// <summary>Writes the next drawn frame (or the current one) as a PNG to exactly <paramref name="path"/>.</summary>
    bool TakeScreenshot(string path);

    /// <summary>Writes the pixels of a rectangle of the next drawn frame, measured in window pixels from the lower-left
    /// corner, as a PNG (24-bit RGB) to exactly <paramref name="path"/>. Hosts without pixels write what they have.</summary>
    bool TakeScreenshot(string path, int left, int bottom, int width, int height) => TakeScreenshot(path);

    string? GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Sound output, or null for none.</summary>
    IAudioBackend? Audio { get; }
}

/// <summary>The host of an engine that no host has attached to yet: records requests, does nothing.</summary>
internal sealed class NullHost : IHost
{
    public string Platform => "None";
    public Vector2 WindowSize => GameEngine.LayoutSize;
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public IAudioBackend? Audio => null;
    public void Quit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }
    public bool OpenUrl(string url) => false;
    public bool TakeScreenshot(string path) => false;
    public string? GetClipboardText() => null;
    public void SetClipboardText(string text) { }
}
