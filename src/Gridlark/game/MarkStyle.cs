using Gridlark.Engine;
using Gridlark.Scenes;

namespace Gridlark.Game;

/// <summary>The two mark pictures, "X" and "O": vector shapes drawn crisply at any size (a coral cross of two rounded
/// strokes, a teal ring).</summary>
public static class MarkStyle
{
    /// <summary>Stroke width as a share of the mark's side.</summary>
    public const float StrokeShare = 0.15f;

    /// <summary>Registers the pictures with the run's resources (again is harmless).</summary>
    public static void Register(GameEngine engine)
    {
        engine.Resources.RegisterPicture("X", Picture.Vector("X", ShapeKind.Cross, Ui.Palette.Cross, StrokeShare));
        engine.Resources.RegisterPicture("O", Picture.Vector("O", ShapeKind.Ring, Ui.Palette.Nought, StrokeShare));
    }

    /// <summary>Shows the picture named <paramref name="sign"/> in <paramref name="image"/>, opaque.</summary>
    public static void Apply(Image image, string sign)
    {
        var engine = image.Engine;
        var picture = engine.Resources.LoadPicture(sign);
        if (picture == null)
        {
            Register(engine);
            picture = engine.Resources.LoadPicture(sign);
        }
        image.Sprite = picture;
        image.Color = Color.White;
    }
}
