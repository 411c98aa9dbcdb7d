namespace Gridlark.Engine;

/// <summary>
/// A picture an <see cref="Image"/> can show: a file from the assets, encoded bytes (a download), or a vector shape
/// drawn crisply at any size (the marks).
/// </summary>
public sealed class Picture
{
    private Picture(string name) => Name = name;

    public string Name { get; }

    /// <summary>File to load, for pictures from the assets.</summary>
    public string? FilePath { get; private init; }

    /// <summary>Encoded image bytes (PNG, JPEG), for downloaded pictures.</summary>
    public byte[]? Data { get; private init; }

    /// <summary>File type of <see cref="Data"/>, such as ".png".</summary>
    public string DataType { get; private init; } = ".png";

    /// <summary>Shape for vector pictures.</summary>
    public ShapeKind? Shape { get; private init; }

    /// <summary>Colour of a vector picture (multiplied with the image's colour).</summary>
    public Color ShapeColor { get; private init; } = Color.White;

    /// <summary>Stroke width of a vector picture as a share of its rect's smaller side.</summary>
    public float ShapeThickness { get; private init; } = 0.16f;

    /// <summary>Draws a square picture of the given pixel side as RGBA bytes (row 0 at the top), for pictures the game
    /// paints itself (avatars). The host asks for it at about the size it is drawn, so it stays crisp at any size.</summary>
    public Func<int, byte[]>? Painter { get; private init; }

    /// <summary>Pixel size, where known (files and data with a PNG header).</summary>
    public int Width { get; private init; }
    public int Height { get; private init; }

    public static Picture FromFile(string name, string path)
    {
        var (w, h) = ReadPngSize(path);
        return new Picture(name) { FilePath = path, Width = w, Height = h };
    }

    public static Picture FromData(string name, byte[] data, string type = ".png")
    {
        var (w, h) = ReadPngSize(data);
        return new Picture(name) { Data = data, DataType = type, Width = w, Height = h };
    }

    /// <summary>A square picture painted by <paramref name="painter"/> at the pixel side the host asks for.</summary>
    public static Picture Painted(string name, Func<int, byte[]> painter) => new(name) { Painter = painter };

    /// <summary>A vector picture; <paramref name="thickness"/> is the stroke as a share of the rect's smaller side.</summary>
    public static Picture Vector(string name, ShapeKind shape, Color color, float thickness = 0.16f) =>
        new(name) { Shape = shape, ShapeColor = color, ShapeThickness = thickness };

    /// <summary>Whether bytes start like an image the hosts can decode (PNG, JPEG, BMP, GIF).</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        data.Length > 8 &&
        ((data[0] == 0x89 && data[1] == 0x50 && data[2] == 0x4E && data[3] == 0x47) ||
         (data[0] == 0xFF && data[1] == 0xD8) ||
         (data[0] == (byte)'B' && data[1] == (byte)'M') ||
         (data[0] == (byte)'G' && data[1] == (byte)'I' && data[2] == (byte)'F'));

    private static (int, int) ReadPngSize(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var header = new byte[24];
            return f.Read(header, 0, 24) == 24 ? ReadPngSize(header) : (0, 0);
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    private static (int, int) ReadPngSize(byte[] d)
    {
        if (d.Length < 24 || d[0] != 0x89 || d[1] != 0x50) return (0, 0);
        int Be(int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
        return (Be(16), Be(20));
    }

    public override string ToString() => $"Picture({Name})";
}
