using System.Numerics;

namespace Gridlark.Engine;

/// <summary>One thing to draw: the object's rect (in its own coordinates), its transform to layout space and its opacity.</summary>
public readonly record struct DrawItem(GameObject Target, Matrix3x2 World, Vector2 Min, Vector2 Max, float Alpha)
{
    /// <summary>Layout-space centre of the rect.</summary>
    public Vector2 Centre => Vector2.Transform((Min + Max) / 2, World);

    /// <summary>Layout-space width and height of the rect (scale included, rotation ignored).</summary>
    public Vector2 ScaledSize
    {
        get
        {
            var sx = new Vector2(World.M11, World.M12).Length();
            var sy = new Vector2(World.M21, World.M22).Length();
            return new Vector2((Max.X - Min.X) * sx, (Max.Y - Min.Y) * sy);
        }
    }

    /// <summary>Rotation of the object in layout space, in degrees counter-clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;
}

/// <summary>What a host draws with. Coordinates are layout units, y up; the canvas maps them to pixels.</summary>
public interface ICanvas
{
    void DrawImage(Image image, in DrawItem item);
    void DrawText(Text text, in DrawItem item);
    void DrawInputField(InputField field, in DrawItem item);

    /// <summary>Clips further drawing to a layout-space box until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 min, Vector2 max);

    void PopClip();
}

/// <summary>Walks the loaded scene and the surviving objects in drawing order (parents first, later siblings on top).</summary>
public static class SceneDrawer
{
    /// <summary>
    /// Draws everything visible; returns the number of draw calls made. Drawing is clipped to the layout space (the
    /// letterbox bars show only the background) and to scroll views; what lies wholly outside the clip is skipped.
    /// </summary>
    public static int Draw(GameEngine engine, ICanvas canvas)
    {
        var count = 0;
        var half = GameEngine.LayoutSize / 2;
        var clip = (-half, half);
        canvas.PushClip(-half, half);
        // Drawing changes no hierarchy, so the root lists are walked as they are rather than copied every frame.
        if (engine.Scenes.ActiveScene is { } scene) count += DrawRoots(scene.Roots, canvas, clip);
        count += DrawRoots(engine.Scenes.PersistentObjects, canvas, clip);
        canvas.PopClip();
        return count;
    }

    private static int DrawRoots(IReadOnlyList<GameObject> roots, ICanvas canvas, (Vector2 Min, Vector2 Max) clip)
    {
        var count = 0;
        for (var i = 0; i < roots.Count; i++)
            count += DrawObject(roots[i], Matrix3x2.Identity, 1f, canvas, clip);
        return count;
    }

    private static bool Outside(in DrawItem item, (Vector2 Min, Vector2 Max) clip)
    {
        var a = Vector2.Transform(item.Min, item.World);
        var b = Vector2.Transform(item.Max, item.World);
        var c = Vector2.Transform(new Vector2(item.Min.X, item.Max.Y), item.World);
        var d = Vector2.Transform(new Vector2(item.Max.X, item.Min.Y), item.World);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // A little slack for shadows and round caps that reach past the rect.
        const float slack = 24f;
        return hi.X < clip.Min.X - slack || lo.X > clip.Max.X + slack || hi.Y < clip.Min.Y - slack || lo.Y > clip.Max.Y + slack;
    }

    private static int DrawObject(GameObject go, Matrix3x2 parentWorld, float parentAlpha, ICanvas canvas, (Vector2 Min, Vector2 Max) clip)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return 0;
        var t = go.Transform;
        var world = t.LocalMatrix * parentWorld;
        if (MathF.Abs(world.GetDeterminant()) < 1e-9f) return 0; // scaled to nothing
        var alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.002f) return 0;

        var (min, max) = t.LocalRect;
        var item = new DrawItem(go, world, min, max, alpha);
        var count = 0;
        var culled = Outside(item, clip);
        foreach (var c in go.Components)
        {
            if (culled) break;
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Image image: canvas.DrawImage(image, item); count++; break;
                case Text text when text.Value.Length > 0: canvas.DrawText(text, item); count++; break;
                case InputField field: canvas.DrawInputField(field, item); count++; break;
            }
        }

        var clips = go.GetComponent<ScrollView>() is { Enabled: true };
        if (clips)
        {
            var (lo, hi) = t.WorldBounds;
            lo = Vector2.Max(lo, clip.Min);
            hi = Vector2.Min(hi, clip.Max);
            canvas.PushClip(lo, hi);
            clip = (lo, hi);
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
            count += DrawObject(children[i], world, alpha, canvas, clip);
        if (clips) canvas.PopClip();
        return count;
    }
}

/// <summary>A canvas that draws nothing (the headless host's frame walk, benchmarks).</summary>
public sealed class CountingCanvas : ICanvas
{
    public static readonly CountingCanvas Instance = new();
    public void DrawImage(Image image, in DrawItem item) { }
    public void DrawText(Text text, in DrawItem item) { }
    public void DrawInputField(InputField field, in DrawItem item) { }
    public void PushClip(Vector2 min, Vector2 max) { }
    public void PopClip() { }
}
