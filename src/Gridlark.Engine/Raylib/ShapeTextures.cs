using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Gridlark.Engine.Raylib;

/// <summary>
/// Anti-aliased shapes as small textures, made once at the pixel size they are drawn and then drawn as one or nine
/// textured quads. Multisampling every frame costs a software renderer far more than this: edge coverage comes from
/// each pixel's exact distance to the shape, computed once on the CPU. Textures are white (or black for shadows) with
/// the coverage in alpha, so one texture serves every tint.
/// </summary>
internal sealed class ShapeTextures : IDisposable
{
    // A transparent border around every shape, so bilinear filtering never clamps an edge texel.
    private const int Pad = 1;
    private const int MaxEntries = 400;

    // Every shape shares one atlas, so a run of shapes is one draw call however many kinds it holds; the
    // renderer's cost is mostly per draw call, not per pixel.
    private const int AtlasSize = 1024;
    private Texture2D _atlas;
    private bool _hasAtlas;
    private int _shelfX, _shelfY, _shelfHeight;

    // The soft shadow: several widening layers of this opacity each, as far as the spread below the panel.
    private const int ShadowLayers = 6;
    private const float ShadowLayerAlpha = 0.07f;

    private readonly Dictionary<Key, Entry> _cache = new();

    private enum Kind { RoundedRect, Shadow, Solid, Ring, Cross, Capsule }

    private readonly record struct Key(Kind Kind, int A, int B, int C);

    private sealed class Entry
    {
        public Texture2D Texture;
        public Rectangle Source;
        public bool Owned;
        public int Border;
    }

    /// <summary>Drops every texture (the window changed size, so every drawn size changes too).</summary>
    public void Clear()
    {
        // Shapes already queued this frame still read the atlas: draw them before it is reused.
        Rlgl.DrawRenderBatchActive();
        foreach (var e in _cache.Values)
            if (e.Owned) RL.UnloadTexture(e.Texture);
        _cache.Clear();
        if (_hasAtlas) RL.UnloadTexture(_atlas);
        _hasAtlas = false;
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    /// <summary>A rounded rectangle at its pixel rectangle, edges snapped to whole pixels.</summary>
    public void DrawRoundedRect(Rectangle rect, float radiusPx, RColor tint)
    {
        var (x0, y0, x1, y1) = Snap(rect);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        var r = MathF.Min(radiusPx, MathF.Min(w, h) / 2f);
        var q = Quantise(r);
        var border = Pad + (int)MathF.Ceiling(r);
        if (w + 2 * Pad > 2 * border && h + 2 * Pad > 2 * border)
        {
            var key = new Key(Kind.RoundedRect, q, 0, 0);
            var e = Find(key) ?? Add(key, NinePatchImage(border, Unquantise(q), 0, RoundedRectCoverage));
            DrawNinePatch(e, new Rectangle(x0 - Pad, y0 - Pad, w + 2 * Pad, h + 2 * Pad), tint);
        }
        else
        {
            // Too small for nine patches (a circle, a pill): the whole shape at its exact size.
            var key = new Key(Kind.Solid, w, h, q);
            var e = Find(key) ?? Add(key, SolidImage(w, h, Unquantise(q)));
            RL.DrawTextureRec(e.Texture, e.Source, new Vector2(x0 - Pad, y0 - Pad), tint);
        }
    }

    /// <summary>The soft shadow of a rounded rectangle, one nine-patch draw.</summary>
    public void DrawShadow(Rectangle rect, float radiusPx, float spreadPx, RColor tint)
    {
        var (x0, y0, x1, y1) = Snap(rect);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        var spread = MathF.Max(1, MathF.Round(spreadPx));
        var r = MathF.Min(radiusPx, MathF.Min(w, h) / 2f);
        var q = Quantise(r);
        var reach = (int)MathF.Ceiling(spread * (ShadowLayers + 1f) / ShadowLayers);
        var border = Pad + reach + (int)MathF.Ceiling(r) + 1;
        var key = new Key(Kind.Shadow, q, (int)spread, 0);
        var e = Find(key) ?? Add(key, ShadowImage(border, Unquantise(q), reach + Pad, spread));
        var drop = (int)MathF.Round(spread * 0.6f);
        var outer = reach + Pad;
        var dest = new Rectangle(x0 - outer, y0 - outer + drop, w + 2 * outer, h + 2 * outer);
        if (dest.Width <= 2 * border || dest.Height <= 2 * border)
        {
            // A tiny panel: the nine patches would overlap, so the shadow is scaled from the whole texture.
            RL.DrawTexturePro(e.Texture, e.Source, dest, Vector2.Zero, 0, tint);
            return;
        }
        DrawNinePatch(e, dest, tint);
    }

    /// <summary>A ring centred on a pixel position. <paramref name="scale"/> is the object's own (usually tweened)
    /// scale, already in the sizes: the texture is made at the resting size and drawn scaled, so a mark popping in
    /// does not make a texture per frame.</summary>
    public void DrawRing(Vector2 centre, float outerPx, float thicknessPx, float scale, RColor tint)
    {
        if (scale <= 0.001f) return;
        outerPx /= scale;
        thicknessPx /= scale;
        var qo = Quantise(outerPx);
        var qt = Quantise(thicknessPx);
        var key = new Key(Kind.Ring, qo, qt, 0);
        var e = Find(key) ?? Add(key, RingImage(Unquantise(qo), Unquantise(qt)));
        DrawCentred(e, centre, 0, scale, tint);
    }

    /// <summary>A cross of two round-capped strokes corner to corner of a square, centred on a pixel position.</summary>
    public void DrawCross(Vector2 centre, float sizePx, float thicknessPx, float rotationDegrees, float scale, RColor tint)
    {
        if (scale <= 0.001f) return;
        sizePx /= scale;
        thicknessPx /= scale;
        var qs = Quantise(sizePx);
        var qt = Quantise(thicknessPx);
        var key = new Key(Kind.Cross, qs, qt, 0);
        var e = Find(key) ?? Add(key, CrossImage(Unquantise(qs), Unquantise(qt)));
        DrawCentred(e, centre, rotationDegrees, scale, tint);
    }

    private static (byte[], int, int, int) RingImage(float outer, float thickness)
    {
        var inner = MathF.Max(0, outer - thickness);
        var size = (int)MathF.Ceiling(outer * 2) + 2 * Pad;
        return ImageOf(size, size, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x, y), new Vector2(size / 2f));
            return Math.Clamp(MathF.Min(outer - d, d - inner) + 0.5f, 0, 1);
        });
    }

    private static (byte[], int, int, int) CrossImage(float side, float t)
    {
        var half = MathF.Max(0, side / 2 - t / 2);
        var size = (int)MathF.Ceiling(side) + 2 * Pad + 1;
        var c = new Vector2(size / 2f);
        return ImageOf(size, size, (x, y) =>
        {
            var p = new Vector2(x, y) - c;
            var d = MathF.Min(SegmentDistance(p, new Vector2(-half, -half), new Vector2(half, half)),
                SegmentDistance(p, new Vector2(-half, half), new Vector2(half, -half)));
            return Math.Clamp(t / 2 - d + 0.5f, 0, 1);
        });
    }

    /// <summary>A thick round-capped stroke of a given whole length (caps included), centred and rotated.</summary>
    public void DrawCapsule(Vector2 centre, float lengthPx, float thicknessPx, float rotationDegrees, RColor tint)
    {
        var qt = Quantise(thicknessPx);
        var t = Unquantise(qt);
        var capBorder = Pad + (int)MathF.Ceiling(t / 2) + 1;
        var key = new Key(Kind.Capsule, qt, 0, 0);
        var e = Find(key) ?? Add(key, CapsuleImage(t, capBorder));
        e.Border = capBorder;
        // The stroke's cap centres sit capBorder texels in from each end of the texture.
        var cap = capBorder - t / 2;
        var destW = MathF.Max(lengthPx, t) + 2 * cap;
        var destH = e.Source.Height;
        var info = new NPatchInfo
        {
            Source = e.Source,
            Left = capBorder, Right = capBorder, Top = 0, Bottom = 0, Layout = NPatchLayout.ThreePatchHorizontal,
        };
        RL.DrawTextureNPatch(e.Texture, info, new Rectangle(centre.X, centre.Y, destW, destH), new Vector2(destW / 2, destH / 2f), rotationDegrees, tint);
    }

    private static (byte[], int, int, int) CapsuleImage(float t, int capBorder)
    {
        var width = 2 * capBorder + 1;
        var height = (int)MathF.Ceiling(t) + 2 * Pad + 1;
        var cy = height / 2f;
        var a = new Vector2(capBorder, cy);
        var b = new Vector2(capBorder + 1, cy);
        return ImageOf(width, height, (x, y) => Math.Clamp(t / 2 - SegmentDistance(new Vector2(x, y), a, b) + 0.5f, 0, 1));
    }

    private static void DrawCentred(Entry e, Vector2 centre, float rotationDegrees, float scale, RColor tint)
    {
        var w = e.Source.Width;
        var h = e.Source.Height;
        if (MathF.Abs(rotationDegrees) < 0.01f && MathF.Abs(scale - 1) < 0.001f)
        {
            // Texels on whole pixels: the edges stay exactly as computed.
            RL.DrawTextureRec(e.Texture, e.Source, new Vector2(MathF.Round(centre.X - w / 2f), MathF.Round(centre.Y - h / 2f)), tint);
            return;
        }
        w *= scale;
        h *= scale;
        RL.DrawTexturePro(e.Texture, e.Source, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2f, h / 2f), rotationDegrees, tint);
    }

    private static void DrawNinePatch(Entry e, Rectangle dest, RColor tint)
    {
        var b = e.Border;
        var info = new NPatchInfo
        {
            Source = e.Source,
            Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch,
        };
        RL.DrawTextureNPatch(e.Texture, info, dest, Vector2.Zero, 0, tint);
    }

    private static (int X0, int Y0, int X1, int Y1) Snap(Rectangle r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(r.Y), (int)MathF.Round(r.X + r.Width), (int)MathF.Round(r.Y + r.Height));

    // Sizes are kept to a quarter pixel: finer steps would only multiply textures while a tween scales a shape.
    private static int Quantise(float px) => (int)MathF.Round(MathF.Max(0, px) * 4);
    private static float Unquantise(int q) => q / 4f;

    // Looked up before the image is made: a shape drawn every frame costs one dictionary lookup and nothing more.
    private Entry? Find(Key key) => _cache.TryGetValue(key, out var hit) ? hit : null;

    private Entry Add(Key key, (byte[] Pixels, int W, int H, int Border) image)
    {
        // Shapes of finished animations pile up; starting afresh is rare and cheap.
        if (_cache.Count >= MaxEntries) Clear();
        var (pixels, w, h, border) = image;
        var entry = new Entry { Border = border };
        if (!Place(w, h, out var x, out var y))
        {
            Clear();
            if (!Place(w, h, out x, out y)) x = -1;
        }
        if (x < 0)
        {
            entry.Texture = Upload(pixels, w, h);
            entry.Source = new Rectangle(0, 0, w, h);
            entry.Owned = true;
        }
        else
        {
            UploadRegion(pixels, x, y, w, h);
            entry.Texture = _atlas;
            entry.Source = new Rectangle(x, y, w, h);
        }
        _cache[key] = entry;
        return entry;
    }

    /// <summary>Finds room in the atlas on shelves of rows, keeping one clear texel between shapes.</summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = -1;
        if (w + 1 > AtlasSize || h + 1 > AtlasSize) return false;
        if (!_hasAtlas) CreateAtlas();
        if (_shelfX + w + 1 > AtlasSize)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + 1 > AtlasSize) return false;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h + 1);
        return true;
    }

    private void CreateAtlas()
    {
        _atlas = Upload(new byte[AtlasSize * AtlasSize * 4], AtlasSize, AtlasSize);
        _hasAtlas = true;
    }

    private unsafe void UploadRegion(byte[] pixels, int x, int y, int w, int h)
    {
        fixed (byte* data = pixels)
            RL.UpdateTextureRec(_atlas, new Rectangle(x, y, w, h), data);
    }

    private static unsafe Texture2D Upload(byte[] pixels, int w, int h)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static (byte[], int, int, int) ImageOf(int w, int h, Func<float, float, float> coverage, byte shade = 255)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = shade;
            pixels[i + 3] = (byte)MathF.Round(coverage(x + 0.5f, y + 0.5f) * 255);
        }
        return (pixels, w, h, 0);
    }

    /// <summary>A square nine-patch source: the shape's corner in each corner, one stretchable texel in the middle.</summary>
    private static (byte[], int, int, int) NinePatchImage(int border, float radius, int inset, Func<float, float, float, float, float> coverage)
    {
        var size = 2 * border + 1;
        var shadow = inset > 0;
        var (pixels, w, h, _) = ImageOf(size, size, (x, y) => coverage(x, y, size, radius), shadow ? (byte)0 : (byte)255);
        return (pixels, w, h, border);
    }

    private static (byte[], int, int, int) ShadowImage(int border, float radius, int inset, float spread) =>
        NinePatchImage(border, radius, inset, (x, y, size, r) => ShadowCoverage(x, y, size, r, spread));

    // Coverage of the rounded rectangle that fills the texture less its transparent border.
    private static float RoundedRectCoverage(float x, float y, float size, float radius) =>
        Math.Clamp(0.5f - RoundedRectDistance(x, y, Pad, size - Pad, radius), 0, 1);

    private static float ShadowCoverage(float x, float y, float size, float radius, float spread)
    {
        var reach = MathF.Ceiling(spread * (ShadowLayers + 1f) / ShadowLayers);
        var d = RoundedRectDistance(x, y, Pad + reach, size - Pad - reach, radius);
        // The layers' compound opacity at this distance, smoothed instead of stepped.
        var layers = Math.Clamp((ShadowLayers + 1) * (1 - MathF.Max(0, d) / (spread * (ShadowLayers + 1f) / ShadowLayers)), 0, ShadowLayers);
        return 1 - MathF.Pow(1 - ShadowLayerAlpha, layers);
    }

    /// <summary>Signed distance from a point to the square [lo, hi]² with rounded corners (negative inside).</summary>
    private static float RoundedRectDistance(float x, float y, float lo, float hi, float radius)
    {
        var c = (lo + hi) / 2;
        var half = (hi - lo) / 2;
        var qx = MathF.Abs(x - c) - (half - radius);
        var qy = MathF.Abs(y - c) - (half - radius);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A whole rounded rectangle of w x h pixels (plus the border), for shapes too small for nine patches.</summary>
    private static (byte[], int, int, int) SolidImage(int w, int h, float radius)
    {
        var tw = w + 2 * Pad;
        var th = h + 2 * Pad;
        return ImageOf(tw, th, (x, y) =>
        {
            var qx = MathF.Abs(x - tw / 2f) - (w / 2f - radius);
            var qy = MathF.Abs(y - th / 2f) - (h / 2f - radius);
            var d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            return Math.Clamp(0.5f - d, 0, 1);
        });
    }

    public void Dispose() => Clear();
}
