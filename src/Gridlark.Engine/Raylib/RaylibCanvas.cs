using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Gridlark.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Gridlark.Engine.Raylib;

/// <summary>Draws the scene graph with vector shapes, textures and font atlases, mapped into the window.</summary>
internal sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly FontCache _fonts = new();
    private readonly ShapeTextures _shapes = new();
    /// <summary>
    /// A null value records a picture that could not be decoded, so it is neither tried nor logged
    /// again.
    /// </summary>
    private readonly Dictionary<Picture, Texture2D?> _textures = new();
    private readonly Dictionary<(Picture, int), Texture2D> _painted = new();
    /// <summary>
    /// Window pixels. An entry is already cut to the one below it, so the top entry alone is the
    /// clip in force.
    /// </summary>
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly EngineLog _log;

    public RaylibCanvas(EngineLog log) => _log = log;

    /// <summary>
    /// Set this before drawing: the default value has a scale of 0, which collapses every item to a
    /// single point.
    /// </summary>
    public LayoutMapping Mapping { get; set; }

    /// <summary>Anti-aliased shapes from textures made at the drawn size; off, the plain (aliased unless
    /// multisampled) primitives.</summary>
    public bool SmoothShapes { get; init; } = true;
    public FontCache Fonts => _fonts;

    /// <summary>The window changed size: atlases are rebuilt at the new drawn sizes.</summary>
    public void WindowResized()
    {
        // Picture textures stay, because their dimensions do not follow the window: painted ones
        // use fixed sides and decoded ones their own size.
        _fonts.Clear();
        _shapes.Clear();
    }

    /// <summary>
    /// The two opacities multiply before rounding: 0.5 and 0.5 give 63.75, so the byte is 64.
    /// </summary>
    public static RColor ToRl(EColor c, float alpha = 1f) => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// Takes both the object's own scale and the window's: 16 units at object scale 0.5 and window
    /// scale 1.5 are 12 pixels.
    /// </summary>
    private float Px(float layoutUnits, in DrawItem item) => layoutUnits * ObjectScale(in item) * Mapping.Scale;

    /// <summary>
    /// Colour, shape and thickness start from the image and may be replaced by its sprite before
    /// the switch draws them.
    /// </summary>
    public void DrawImage(Image image, in DrawItem item)
    {
        var colour = image.Color;
        var shape = image.Shape;
        var thicknessPx = Px(image.Thickness, in item);
        var size = item.ScaledSize * Mapping.Scale;
        var centre = Mapping.ToPixel(item.Centre);
        // Layout y points up and window y points down, which reverses the direction of a turn,
        // hence the minus sign.
        var rotation = -item.RotationDegrees;
        var button = image.GameObject.GetComponent<Button>();
        colour = ButtonTint(colour, button);

        var sprite = image.Sprite;
        if (sprite != null)
        {
            // A vector sprite overrides the image's shape and multiplies its colour. Its thickness
            // is a fraction of the shorter drawn side, so 0.1 on a 50x80 box is 5 pixels.
            if (sprite.Shape is { } vectorShape)
            {
                shape = vectorShape;
                colour = new EColor(colour.R * sprite.ShapeColor.R, colour.G * sprite.ShapeColor.G, colour.B * sprite.ShapeColor.B, colour.A * sprite.ShapeColor.A);
                thicknessPx = sprite.ShapeThickness * MathF.Min(size.X, size.Y);
            }
            else
            {
                // A picture still being painted or decoded leaves the image's own shape in its place for a frame or two.
                if (DrawPicture(sprite, image, centre, size, rotation, ToRl(colour, item.Alpha))) return;
            }
        }
        var rl = ToRl(colour, item.Alpha);
        if (rl.A == 0 && !image.Shadow) return;
        switch (shape)
        {
            case ShapeKind.Rectangle:
                DrawRect(centre, size, rotation, Px(image.CornerRadius, in item), rl, image.Shadow ? item.Alpha * colour.A : 0f);
                break;
            case ShapeKind.Gradient:
                // The image's own colour serves as the bottom end of the gradient.
                DrawGradient(centre, size, ToRl(image.GradientTop, item.Alpha), rl);
                break;
            case ShapeKind.Circle:
                // Sides that differ by less than a pixel count as a circle, which the smooth path
                // draws as a square with a corner radius of half its width. Other sizes become an
                // ellipse.
                if (SmoothShapes && MathF.Abs(size.X - size.Y) < 1f)
                    _shapes.DrawRoundedRect(new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y), size.X / 2, rl);
                else if (MathF.Abs(size.X - size.Y) < 1f) RL.DrawCircleV(centre, size.X / 2, rl);
                else RL.DrawEllipse((int)centre.X, (int)centre.Y, size.X / 2, size.Y / 2, rl);
                break;
            case ShapeKind.Ring:
            {
                var outer = MathF.Min(size.X, size.Y) / 2;
                // A stroke thicker than the radius closes the hole: outer 20 with thickness 30
                // gives inner 0, and the smooth path then receives 20 as its thickness.
                var inner = MathF.Max(0, outer - thicknessPx);
                if (SmoothShapes)
                {
                    _shapes.DrawRing(centre, outer, outer - inner, ObjectScale(in item), rl);
                    break;
                }
                RL.DrawRing(centre, inner, outer, 0, 360, Segments(outer), rl);
                break;
            }
            case ShapeKind.Cross:
            {
                if (SmoothShapes)
                {
                    _shapes.DrawCross(centre, MathF.Min(size.X, size.Y), thicknessPx, rotation, ObjectScale(in item), rl);
                    break;
                }
                // The ends are pulled in by half the stroke so that the round caps stop at the box
                // edge: side 40 with thickness 8 gives 16, and the cap adds the last 4.
                var half = MathF.Max(0, MathF.Min(size.X, size.Y) / 2 - thicknessPx / 2);
                var r = rotation * MathF.PI / 180f;
                Stroke(centre + Rotate(new Vector2(-half, -half), r), centre + Rotate(new Vector2(half, half), r), thicknessPx, rl);
                Stroke(centre + Rotate(new Vector2(-half, half), r), centre + Rotate(new Vector2(half, -half), r), thicknessPx, rl);
                break;
            }
            case ShapeKind.Line:
            {
                if (SmoothShapes)
                {
                    _shapes.DrawCapsule(centre, size.X, thicknessPx, rotation, rl);
                    break;
                }
                var half = MathF.Max(0, size.X / 2 - thicknessPx / 2);
                var r = rotation * MathF.PI / 180f;
                Stroke(centre + Rotate(new Vector2(-half, 0), r), centre + Rotate(new Vector2(half, 0), r), thicknessPx, rl);
                break;
            }
        }
    }

    /// <summary>
    /// The length of the transformed x axis. Rotation does not alter it: a quarter turn at scale 2
    /// gives (0, 2), still 2. The y scale is not considered.
    /// </summary>
    private static float ObjectScale(in DrawItem item) => new Vector2(item.World.M11, item.World.M12).Length();

    /// <summary>
    /// The order sets the priority: a button that cannot be pressed looks disabled even under the
    /// pointer, and pressed wins over hovered. The blend targets carry the colour's own alpha, so
    /// opacity is unchanged.
    /// </summary>
    private static EColor ButtonTint(EColor c, Button? button)
    {
        if (button == null) return c;
        if (!button.CanBePressed) return EColor.Lerp(c, new EColor(0.55f, 0.6f, 0.68f, c.A), 0.45f);
        if (button.IsPressed) return new EColor(c.R * 0.85f, c.G * 0.85f, c.B * 0.85f, c.A);
        if (button.IsHovered) return EColor.Lerp(c, new EColor(1, 1, 1, c.A), 0.14f);
        return c;
    }

    /// <summary>
    /// Enough edges to look round without excess: radius 10 is raised to 24, 100 gives 120 and 200
    /// is capped at 160.
    /// </summary>
    private static int Segments(float radiusPx) => Math.Clamp((int)(radiusPx * 1.2f), 24, 160);

    /// <summary>
    /// With y pointing down a positive angle turns clockwise on screen, the same sense as raylib's
    /// rotation: (1, 0) turned by 90 degrees becomes (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>A thick stroke with round caps.</summary>
    private static void Stroke(Vector2 a, Vector2 b, float thickness, RColor colour)
    {
        if (thickness <= 0) return;
        RL.DrawLineEx(a, b, thickness, colour);
        RL.DrawCircleV(a, thickness / 2, colour);
        RL.DrawCircleV(b, thickness / 2, colour);
    }

    /// <summary>The gradient the host has already filled the window with.</summary>
    public (RColor Top, RColor Bottom) Backdrop { get; init; }

    /// <summary>A vertical gradient. The screen's background usually repeats the window's backdrop exactly; that
    /// one is skipped, so a frame fills the whole window only once.</summary>
    private void DrawGradient(Vector2 centre, Vector2 size, RColor top, RColor bottom)
    {
        var layout = GameEngine.LayoutSize * Mapping.Scale;
        var coversLayout = size.X >= layout.X - 1 && size.Y >= layout.Y - 1;
        // Leaving the gradient out is right only because the window already shows the same
        // colours. A translucent gradient must blend with what lies beneath, so both ends have to
        // be opaque; the one-pixel slack above absorbs rounding.
        if (coversLayout && top.A == 255 && bottom.A == 255 && SameColour(top, Backdrop.Top) && SameColour(bottom, Backdrop.Bottom)) return;
        RL.DrawRectangleGradientV((int)(centre.X - size.X / 2), (int)(centre.Y - size.Y / 2), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y), top, bottom);
    }

    private static bool SameColour(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void DrawRect(Vector2 centre, Vector2 size, float rotation, float radiusPx, RColor colour, float shadowAlpha)
    {
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        // Rotated rectangles go to the plain path below even when SmoothShapes is on, and are
        // drawn with square corners and no shadow.
        var rotated = MathF.Abs(rotation) > 0.01f;
        if (SmoothShapes && !rotated)
        {
            // Drawn before the panel, which then covers its middle. The spread is 4% of the
            // shorter side but at least 4 pixels: 300x200 gives 8, 50x50 gives 4.
            if (shadowAlpha > 0.01f)
                _shapes.DrawShadow(rect, radiusPx, MathF.Max(4f, MathF.Min(size.X, size.Y) * 0.04f), new RColor((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(shadowAlpha * 255), 0, 255)));
            if (colour.A == 0) return;
            if (radiusPx > 0.5f) _shapes.DrawRoundedRect(rect, radiusPx, colour);
            else RL.DrawRectangleRec(rect, colour);
            return;
        }
        if (shadowAlpha > 0.01f && !rotated)
        {
            // A soft shadow: a few widening, fading layers a little below the panel.
            var spread = MathF.Max(4f, MathF.Min(size.X, size.Y) * 0.04f);
            const int layers = 6;
            // Widest layer first. With a spread of 12 the layers grow by 12, 10, 8 and so on down
            // to 2 pixels; where they overlap the shade adds up, so it is darkest near the panel.
            // At full shadow strength one layer has an alpha of 17.
            for (var i = layers; i >= 1; i--)
            {
                var grow = spread * i / layers;
                var r = new Rectangle(rect.X - grow, rect.Y - grow + spread * 0.6f, rect.Width + 2 * grow, rect.Height + 2 * grow);
                var a = (byte)Math.Clamp((int)(shadowAlpha * 255 * 0.07f), 0, 255);
                RL.DrawRectangleRounded(r, Roundness(radiusPx + grow, r), 12, new RColor((byte)0, (byte)0, (byte)0, a));
            }
        }
        if (colour.A == 0) return;
        // DrawRectanglePro places the origin point at the rectangle's X and Y, so passing the
        // centre with half the size turns the box about its middle.
        if (rotated)
            RL.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2, rotation, colour);
        else if (radiusPx > 0.5f)
            RL.DrawRectangleRounded(rect, Roundness(radiusPx, rect), 12, colour);
        else
            RL.DrawRectangleRec(rect, colour);
    }

    /// <summary>
    /// Raylib wants the radius as a share of half the shorter side: 10 pixels on a 100x40 box is 20
    /// / 40 = 0.5. An empty box gives 0 rather than a division by zero.
    /// </summary>
    private static float Roundness(float radiusPx, Rectangle r)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0 ? 0 : Math.Clamp(2 * radiusPx / shorter, 0, 1);
    }

    /// <summary>Draws the picture; false while it is still being painted or decoded off the main thread.</summary>
    private bool DrawPicture(Picture picture, Image image, Vector2 centre, Vector2 size, float rotation, RColor tint)
    {
        if (tint.A == 0) return true;
        var (texture, pending) = picture.Painter != null ? PaintedTextureOf(picture, MathF.Max(size.X, size.Y)) : TextureOf(picture);
        // Registered even when a texture at another side can be shown meanwhile, so that the image
        // is redrawn once the right one is ready.
        if (pending) _waiting.Add(image);
        // Without a texture, a pending picture returns false and the caller draws the image's own
        // shape; a failed one returns true and nothing is drawn.
        if (texture is not { } tex) return !pending;
        var dest = size;
        if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // The smaller ratio makes the whole picture fit: a 200x100 texture in a 50x50 box is
            // scaled by 0.25 to 50x25, centred.
            var s = MathF.Min(size.X / tex.Width, size.Y / tex.Height);
            dest = new Vector2(tex.Width * s, tex.Height * s);
        }
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(centre.X, centre.Y, dest.X, dest.Y), dest / 2, rotation, tint);
        return true;
    }

    /// <summary>Pictures are painted and decoded on worker threads; only the upload to the graphics card runs here. While
    /// any is under way the host keeps drawing, so the picture shows in the frame after it is ready.</summary>
    public bool HasPendingWork => _paintJobs.Count > 0 || _decodeJobs.Count > 0;

    // Images drawn with a stand-in because their picture was not ready; drawn again until it is.
    private readonly HashSet<Image> _waiting = new();

    /// <summary>Marks every image still waiting for its picture as changed, so the next frame draws it again (only its
    /// box when the host draws changed regions). False when none waits.</summary>
    public bool MarkWaitingImages()
    {
        if (_waiting.Count == 0) return false;
        var waiting = _waiting.ToArray();
        // Emptied before the marking: an image whose picture is still not ready joins the set
        // again when DrawPicture next handles it, and destroyed images simply drop out.
        _waiting.Clear();
        foreach (var image in waiting)
            if (!image.IsDestroyed) image.Engine.MarkDirty(image.GameObject);
        return true;
    }

    /// <summary>
    /// Both job tables are used by the drawing side alone; workers just return a result. An entry
    /// stays until a draw of its picture collects the finished task, so HasPendingWork also covers
    /// results waiting for upload.
    /// </summary>
    private readonly Dictionary<(Picture, int), Task<byte[]>> _paintJobs = new();
    private readonly Dictionary<Picture, Task<Raylib_cs.Image>> _decodeJobs = new();

    // Painted pictures are made at a few fixed sides and drawn down to the size on screen with mipmaps, so a picture
    // that grows open in a dialog does not paint a texture per frame.
    private static readonly int[] PaintedSides = [32, 48, 64, 96, 128, 192, 256, 384, 512];

    private unsafe (Texture2D? Texture, bool Pending) PaintedTextureOf(Picture picture, float drawnPx)
    {
        // Picks the smallest side that is not below the drawn size, which needs PaintedSides in
        // ascending order. 100 pixels uses 128; 600 exceeds the list, so 512 is stretched.
        var side = PaintedSides[^1];
        foreach (var s in PaintedSides)
        {
            if (s >= drawnPx) { side = s; break; }
        }
        if (_painted.TryGetValue((picture, side), out var cached)) return (cached, false);
        if (!_paintJobs.TryGetValue((picture, side), out var job))
        {
            var painter = picture.Painter!;
            // The painter runs on a worker thread, so it must not make graphics calls. Storing the
            // task at once keeps the next frame from starting a second one for the same side.
            _paintJobs[(picture, side)] = Task.Run(() => painter(side));
            return (AnyPaintedSide(picture), true);
        }
        if (!job.IsCompleted) return (AnyPaintedSide(picture), true);
        _paintJobs.Remove((picture, side));
        // Success is tested first because reading Result of a failed task throws. The painter must
        // return four bytes per pixel, so side 64 needs exactly 16384.
        if (!job.IsCompletedSuccessfully || job.Result.Length != side * side * 4)
        {
            _log.Warning($"Picture '{picture.Name}' could not be painted at a side of {side}.");
            return (null, false);
        }
        Texture2D tex;
        // The image struct only borrows the managed array, which must stay pinned until the upload
        // has copied it. For the same reason it is not passed to UnloadImage, which would free
        // memory raylib did not allocate.
        fixed (byte* data = job.Result)
        {
            var image = new Raylib_cs.Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        // Trilinear filtering blends between mipmap levels, so they are made first. The call
        // updates the struct, which is why it is cached only afterwards.
        RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        _painted[(picture, side)] = tex;
        return (tex, false);
    }

    /// <summary>The picture at another side, shown scaled while the right one is painted.</summary>
    private Texture2D? AnyPaintedSide(Picture picture)
    {
        foreach (var ((p, _), tex) in _painted)
            if (ReferenceEquals(p, picture)) return tex;
        return null;
    }

    private (Texture2D? Texture, bool Pending) TextureOf(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var cached)) return (cached, false);
        Texture2D? result = null;
        Raylib_cs.Image img = default;
        var loaded = false;
        // An existing file takes precedence over Data and is loaded right here, not on a worker.
        if (picture.FilePath != null && File.Exists(picture.FilePath)) { img = RL.LoadImage(picture.FilePath); loaded = true; }
        else if (picture.Data != null && Picture.LooksLikeImage(picture.Data))
        {
            // Decoding a downloaded picture is the slow part; it runs on a worker, the upload waits for it.
            if (!_decodeJobs.TryGetValue(picture, out var job))
            {
                // Both values are read before the task starts, so the worker does not touch the
                // Picture.
                var (type, data) = (picture.DataType, picture.Data);
                _decodeJobs[picture] = Task.Run(() => RL.LoadImageFromMemory(type, data));
                return (null, true);
            }
            if (!job.IsCompleted) return (null, true);
            _decodeJobs.Remove(picture);
            if (job.IsCompletedSuccessfully) { img = job.Result; loaded = true; }
        }
        // Raylib reports an unreadable picture as an empty image instead of throwing, hence the
        // size test.
        if (loaded && img.Width > 0 && img.Height > 0)
        {
            var tex = RL.LoadTextureFromImage(img);
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            result = tex;
        }
        else _log.Warning($"Picture '{picture.Name}' could not be decoded.");
        // The texture has its own copy by now, so the decoded pixels can be released.
        if (loaded) RL.UnloadImage(img);
        _textures[picture] = result;
        return (result, false);
    }

    public void DrawText(Text text, in DrawItem item)
    {
        var colour = ToRl(text.Color, item.Alpha);
        if (colour.A == 0) return;
        var basePx = text.FontSize * Mapping.Scale;
        var objectScale = ObjectScale(in item);
        // The atlas is chosen without the object's scale, so an object that grows or shrinks in an
        // animation keeps using one atlas, while drawPx carries the scale.
        var font = _fonts.Get(text.Bold, basePx);
        var size = item.ScaledSize * Mapping.Scale;
        var drawPx = basePx * objectScale;
        var topLeft = Mapping.ToPixel(item.Centre) - size / 2;
        var layout = LayOut(text, font, basePx, drawPx, size);
        var lines = layout.Lines;
        // LayOut may have shrunk the text, so line height and spacing must follow the size it
        // settled on.
        drawPx = layout.DrawPx;
        var lineHeight = drawPx * 1.2f;
        var total = lines.Count * lineHeight;
        var y = text.VerticalAlignment switch
        {
            VerticalAlignment.Top => topLeft.Y,
            VerticalAlignment.Bottom => topLeft.Y + size.Y - total,
            _ => topLeft.Y + (size.Y - total) / 2,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = layout.Widths[i];
            var x = text.Alignment switch
            {
                TextAlignment.Left => topLeft.X,
                TextAlignment.Right => topLeft.X + size.X - w,
                _ => topLeft.X + (size.X - w) / 2,
            };
            // Whole pixel positions keep glyph edges sharp. The extra 20% of line height is split
            // above and below: 20-pixel text starts 2 pixels into its 24-pixel line.
            RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - drawPx) / 2)), drawPx, Spacing(drawPx), colour);
            y += lineHeight;
        }
    }

    /// <summary>A text's lines, their widths and the size that fits, as last worked out.</summary>
    private sealed class TextLayout
    {
        /// <summary>
        /// Null means that no finished layout is held, which is also the state of a new entry.
        /// </summary>
        public string? Value;
        public bool Bold, WordWrap, ShrinkToFit;
        /// <summary>
        /// StartPx is the size asked for and takes part in the cache check; DrawPx is the result
        /// after shrinking and may be smaller.
        /// </summary>
        public float BasePx, StartPx;
        public Vector2 Size;
        public List<string> Lines = new();
        public float[] Widths = Array.Empty<float>();
        public float DrawPx;
    }

    // Wrapping and measuring are kept per text until something they depend on changes, so a redrawn frame
    // (an animation elsewhere on screen) does not wrap and measure every text again. Weak keys: a destroyed
    // text takes its layout with it.
    private readonly ConditionalWeakTable<Text, TextLayout> _textLayouts = new();

    private TextLayout LayOut(Text text, Font font, float basePx, float drawPx, Vector2 size)
    {
        var layout = _textLayouts.GetOrCreateValue(text);
        // The font itself is not compared, since it follows from Bold and BasePx, which are.
        if (layout.Value != null && string.Equals(layout.Value, text.Value, StringComparison.Ordinal) && layout.Bold == text.Bold
            && layout.WordWrap == text.WordWrap && layout.ShrinkToFit == text.ShrinkToFit && layout.BasePx == basePx
            && layout.StartPx == drawPx && layout.Size == size)
            return layout;
        layout.Value = null; // set again only once the layout below is complete
        layout.Bold = text.Bold;
        layout.WordWrap = text.WordWrap;
        layout.ShrinkToFit = text.ShrinkToFit;
        layout.BasePx = basePx;
        layout.StartPx = drawPx;
        layout.Size = size;
        List<string> lines;
        var attempts = 0;
        while (true)
        {
            lines = text.WordWrap ? Wrap(text.Value, font, drawPx, size.X) : text.Value.Split('\n').ToList();
            // At most eight steps of 8% are taken, down to about 51% of the start (40 pixels to
            // 20.5); text that still does not fit is drawn at that size. Lines are wrapped anew at
            // each step because smaller words may share a line.
            if (!text.ShrinkToFit || attempts >= 8) break;
            var widest = 0f;
            foreach (var l in lines)
            {
                var w = Measure(font, l, drawPx).X;
                if (w > widest) widest = w;
            }
            var height = lines.Count * drawPx * 1.2f;
            if (widest <= size.X + 0.5f && height <= size.Y + 0.5f) break;
            drawPx *= 0.92f;
            attempts++;
        }
        layout.Lines = lines;
        layout.DrawPx = drawPx;
        layout.Widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++) layout.Widths[i] = Measure(font, lines[i], drawPx).X;
        layout.Value = text.Value;
        return layout;
    }

    /// <summary>
    /// Measuring and drawing must use the same spacing, or alignment and caret drift. The built-in
    /// font gets a tenth of its size, 2 pixels at 20.
    /// </summary>
    private float Spacing(float px) => _fonts.HasTrueType ? 0 : px / 10f;

    private Vector2 Measure(Font font, string s, float px) => s.Length == 0 ? Vector2.Zero : RL.MeasureTextEx(font, s, px, Spacing(px));

    private List<string> Wrap(string value, Font font, float px, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in value.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A line breaks only before a word that would overflow, so a single word wider
                // than the box stays whole on its own line. An empty paragraph still yields an
                // empty line, and leading spaces are dropped.
                if (line.Length > 0 && Measure(font, candidate, px).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }

    public void DrawInputField(InputField field, in DrawItem item)
    {
        var size = item.ScaledSize * Mapping.Scale;
        var topLeft = Mapping.ToPixel(item.Centre) - size / 2;
        var padding = Px(16, in item);
        var px = field.FontSize * Mapping.Scale * ObjectScale(in item);
        var font = _fonts.Get(false, field.FontSize * Mapping.Scale);
        var empty = field.Text.Length == 0;
        var shown = empty ? field.Placeholder : field.DisplayText;
        var colour = ToRl(empty ? field.PlaceholderColor : field.TextColor, item.Alpha);
        var available = size.X - 2 * padding;
        if (field.MultiLine)
        {
            DrawMultiLineField(field, in item, topLeft, size, padding, px, font, colour);
            return;
        }
        // Keep the end of a long entry in view, where the caret usually is.
        var visible = shown;
        while (visible.Length > 0 && Measure(font, visible, px).X > available) visible = visible[1..];
        var y = topLeft.Y + (size.Y - px) / 2;
        // PushClip expects layout units, so the pixel corners are converted back first.
        PushClip(Mapping.ToLayout(topLeft), Mapping.ToLayout(topLeft + size), pixels: true);
        RL.DrawTextEx(font, visible, new Vector2(MathF.Round(topLeft.X + padding), MathF.Round(y)), px, Spacing(px), colour);
        if (field.IsFocused)
        {
            var hidden = shown.Length - visible.Length;
            // Clamped so that a caret outside the text cannot break the slice. With 10 leading
            // characters hidden and the caret at 25, characters 10 to 24 are measured; a caret
            // within the hidden part sits at the left edge.
            var caretText = empty ? "" : field.DisplayText[..Math.Max(0, Math.Min(field.CaretPosition, field.DisplayText.Length))];
            var offset = Measure(font, caretText.Length > hidden ? caretText[hidden..] : "", px).X;
            var cx = topLeft.X + padding + offset + 1;
            RL.DrawLineEx(new Vector2(cx, y), new Vector2(cx, y + px), MathF.Max(2, px / 14), ToRl(field.TextColor, item.Alpha));
        }
        PopClip();
    }

    /// <summary>The text wrapped from the top, scrolled so the caret's line shows; the placeholder on the first line.</summary>
    private void DrawMultiLineField(InputField field, in DrawItem item, Vector2 topLeft, Vector2 size, float padding, float px,
        Font font, RColor colour)
    {
        var lineHeight = px * 1.2f;
        var available = size.X - 2 * padding;
        // Whole lines only, and at least one: a height of 200 with padding 16 and 24-pixel lines
        // gives 168 / 24 = 7.
        var visibleLines = Math.Max(1, (int)((size.Y - 2 * padding) / lineHeight));
        PushClip(Mapping.ToLayout(topLeft), Mapping.ToLayout(topLeft + size), pixels: true);
        var x = MathF.Round(topLeft.X + padding);
        var top = topLeft.Y + padding;
        if (field.Text.Length == 0)
        {
            RL.DrawTextEx(font, field.Placeholder, new Vector2(x, MathF.Round(top + (lineHeight - px) / 2)), px, Spacing(px), colour);
            if (field.IsFocused) DrawCaret(field, in item, x + 1, top, px, lineHeight);
            PopClip();
            return;
        }
        // The field wraps with this measuring callback, so its line breaks match the font and size
        // drawn below.
        var layout = field.Layout(available, s => Measure(font, s, px).X, visibleLines);
        var last = Math.Min(layout.Lines.Count, layout.FirstVisible + visibleLines);
        for (var i = layout.FirstVisible; i < last; i++)
        {
            var y = top + (i - layout.FirstVisible) * lineHeight;
            RL.DrawTextEx(font, layout[i], new Vector2(x, MathF.Round(y + (lineHeight - px) / 2)), px, Spacing(px), colour);
        }
        if (field.IsFocused)
        {
            var line = layout.Lines[layout.CaretLine];
            // CaretPosition counts from the start of the whole text. On a line starting at 12 with
            // length 8, caret 15 is column 3; the clamp keeps Substring within the line.
            var column = Math.Clamp(field.CaretPosition - line.Start, 0, line.Length);
            var offset = Measure(font, layout.Text.Substring(line.Start, column), px).X;
            DrawCaret(field, in item, x + offset + 1, top + (layout.CaretLine - layout.FirstVisible) * lineHeight, px, lineHeight);
        }
        PopClip();
    }

    private static void DrawCaret(InputField field, in DrawItem item, float cx, float lineTop, float px, float lineHeight)
    {
        // The same centring as the text of the line, so caret and glyphs share their top edge.
        var y = lineTop + (lineHeight - px) / 2;
        RL.DrawLineEx(new Vector2(cx, y), new Vector2(cx, y + px), MathF.Max(2, px / 14), ToRl(field.TextColor, item.Alpha));
    }

    public void PushClip(Vector2 min, Vector2 max) => PushClip(min, max, pixels: false);

    private void PushClip(Vector2 a, Vector2 b, bool pixels)
    {
        _ = pixels;
        var p1 = Mapping.ToPixel(a);
        var p2 = Mapping.ToPixel(b);
        // Edges round outwards so that partly covered pixels stay visible. Min and max are taken
        // after mapping because the y flip swaps top and bottom.
        var x0 = (int)MathF.Floor(MathF.Min(p1.X, p2.X));
        var y0 = (int)MathF.Floor(MathF.Min(p1.Y, p2.Y));
        var x1 = (int)MathF.Ceiling(MathF.Max(p1.X, p2.X));
        var y1 = (int)MathF.Ceiling(MathF.Max(p1.Y, p2.Y));
        // Scissor mode replaces the previous rectangle instead of nesting, so the overlap is
        // computed here: 250 to 400 inside 100 to 300 leaves 250 to 300. Rectangles that do not
        // meet get a size of 0, which hides everything.
        if (_clips.Count > 0)
        {
            var (px, py, pw, ph) = _clips.Peek();
            x0 = Math.Max(x0, px); y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw); y1 = Math.Min(y1, py + ph);
        }
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        RL.BeginScissorMode(clip.x0, clip.y0, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) RL.EndScissorMode();
        else
        {
            // The outer clip has to be set again, since the inner one overwrote it.
            var (x, y, w, h) = _clips.Peek();
            RL.BeginScissorMode(x, y, w, h);
        }
    }

    public void Dispose()
    {
        // Run this while the window is still open, because unloading textures needs its graphics
        // context.
        _fonts.Dispose();
        _shapes.Dispose();
        foreach (var t in _textures.Values)
            if (t is { } tex) RL.UnloadTexture(tex);
        _textures.Clear();
        foreach (var tex in _painted.Values) RL.UnloadTexture(tex);
        _painted.Clear();
        // A decoded image not yet uploaded holds native memory that the garbage collector does not
        // free, so running decodes get up to five seconds each to finish. Paint jobs return
        // managed arrays and need no such step.
        foreach (var job in _decodeJobs.Values)
            if (job.Wait(TimeSpan.FromSeconds(5)) && job.IsCompletedSuccessfully) RL.UnloadImage(job.Result);
        _decodeJobs.Clear();
    }
}
