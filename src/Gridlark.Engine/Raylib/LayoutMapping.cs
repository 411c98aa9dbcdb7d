/*
 * Converts points between layout units and window pixels with one scale and a centring offset,
 * which For derives from the window size.
 */
using System.Numerics;

namespace Gridlark.Engine.Raylib;

/// <summary>Maps the 720x1280 layout space (y up, origin at the centre) uniformly into a window, letterboxed.</summary>
public readonly record struct LayoutMapping(float Scale, Vector2 Offset, int WindowWidth, int WindowHeight)
{
    public static LayoutMapping For(int width, int height)
    {
        // The tighter side decides: a 1440x1280 window gives min(2, 1) = 1, with 360 pixels free
        // on the left and right.
        var scale = MathF.Min(width / GameEngine.LayoutSize.X, height / GameEngine.LayoutSize.Y);
        // A window with no area would otherwise make ToLayout divide by zero.
        if (scale <= 0) scale = 0.0001f;
        var offset = new Vector2((width - GameEngine.LayoutSize.X * scale) / 2, (height - GameEngine.LayoutSize.Y * scale) / 2);
        return new LayoutMapping(scale, offset, width, height);
    }

    public Vector2 ToPixel(Vector2 layout) => new(
        Offset.X + (layout.X + GameEngine.LayoutSize.X / 2) * Scale,
        Offset.Y + (GameEngine.LayoutSize.Y / 2 - layout.Y) * Scale);

    public Vector2 ToLayout(Vector2 pixel) => new(
        (pixel.X - Offset.X) / Scale - GameEngine.LayoutSize.X / 2,
        GameEngine.LayoutSize.Y / 2 - (pixel.Y - Offset.Y) / Scale);
}
