using System.Globalization;

namespace Gridlark.UiTests.Harness;

/// <summary>Facts about a screenshot, read with ImageMagick.</summary>
public static class ScreenshotImage
{
    private static string Convert => UiEnvironment.FindTool("magick") ?? UiEnvironment.FindTool("convert")
        ?? throw new InvalidOperationException("ImageMagick is not installed");

    /// <summary>Number of distinct colours: a blank or single-colour frame has one or two.</summary>
    public static int UniqueColours(string path)
    {
        var (code, output, error) = UiEnvironment.RunTool(Convert, new[] { path, "-format", "%k", "info:" });
        if (code != 0) throw new InvalidOperationException(error);
        return int.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>Colour of one pixel as (r, g, b), 0-255.</summary>
    public static (int R, int G, int B) PixelAt(string path, int x, int y)
    {
        var (code, output, error) = UiEnvironment.RunTool(Convert,
            new[] { path, "-format", $"%[fx:int(255*p{{{x},{y}}}.r)],%[fx:int(255*p{{{x},{y}}}.g)],%[fx:int(255*p{{{x},{y}}}.b)]", "info:" });
        if (code != 0) throw new InvalidOperationException(error);
        var parts = output.Trim().Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[1], parts[2]);
    }

    /// <summary>Width and height in pixels.</summary>
    public static (int Width, int Height) Size(string path)
    {
        var (_, output, _) = UiEnvironment.RunTool(Convert, new[] { path, "-format", "%w %h", "info:" });
        var p = output.Trim().Split(' ');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}
