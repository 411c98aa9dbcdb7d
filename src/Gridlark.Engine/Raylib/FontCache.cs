/*
 * Supplies fonts to the drawing code, one atlas for each pairing of weight and whole pixel size.
 * The constructor picks the regular and bold files once; Get then loads an atlas on first request
 * and keeps it in a dictionary until Clear empties it. Clear unloads the textures, so a Font from
 * an earlier Get must not be used after it, nor kept across a later Get, which may call Clear
 * itself.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridlark.Engine.Raylib;

/// <summary>
/// Font atlases built at the pixel sizes actually drawn, so text stays crisp at any window size. Uses DejaVu Sans or
/// Noto Sans from the system (GRIDLARK_FONT overrides), else the library's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxAtlases = 32;

    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>
    /// Codes 32 to 255, then eleven more outside that range; a character missing from this list has
    /// no glyph in the atlas.
    /// </summary>
    private static readonly int[] Codepoints = Enumerable.Range(32, 224)
        .Concat(new[] { 0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192 }).ToArray();

    private readonly Dictionary<(bool Bold, int Size), Font> _fonts = new();
    private readonly string? _regular;
    private readonly string? _bold;

    public FontCache()
    {
        var custom = Environment.GetEnvironmentVariable("GRIDLARK_FONT");
        _regular = !string.IsNullOrWhiteSpace(custom) && File.Exists(custom) ? custom : RegularCandidates.FirstOrDefault(File.Exists);
        // With no bold file found the regular one stands in, so _bold is set whenever _regular is;
        // Get relies on that.
        _bold = BoldCandidates.FirstOrDefault(File.Exists) ?? _regular;
    }

    public bool HasTrueType => _regular != null;
    public string? RegularPath => _regular;

    /// <summary>The font for a pixel size (rounded, at least 6).</summary>
    public Font Get(bool bold, float pixelSize)
    {
        // Rounding lets nearby sizes share an atlas: 17.6 and 18.3 both use 18.
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        if (_regular == null) return RL.GetFontDefault();
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        if (_fonts.Count >= MaxAtlases) Clear();
        font = RL.LoadFontEx(bold ? _bold! : _regular, size, Codepoints, Codepoints.Length);
        // A file that fails to load is cached as the built-in font, so it is not read again on
        // each call.
        if (!RL.IsFontValid(font) || font.GlyphCount == 0) font = RL.GetFontDefault();
        else RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>Drops every atlas (the window changed size, so the drawn sizes did too).</summary>
    public void Clear()
    {
        // The built-in font belongs to the library and may sit in the cache under several sizes,
        // so its texture must not be unloaded here.
        var fallback = RL.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != fallback) RL.UnloadFont(f);
        _fonts.Clear();
    }

    public void Dispose() => Clear();
}
