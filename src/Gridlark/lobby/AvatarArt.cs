/*
 * Draws the built-in avatars in code and maps their names to 1-based numbers. Each design is a
 * background colour and a stack of layers, and each layer pairs a colour with a function that
 * gives the signed distance from a point to an outline. Small factories build these functions
 * once, when the class is initialised, and others merge, cut or grow them. Paint visits the
 * pixels, turns each layer's distance into coverage and blends the colours in order. Avatars turns
 * a name into a number here and calls Paint when the assets hold no picture of that name.
 */
using System.Numerics;
using Gridlark.Engine;

namespace Gridlark.Lobby;

/// <summary>
/// The built-in avatars, painted by the game: a round badge in one of the game's colours with a simple figure on it.
/// Every shape is a signed distance in badge units (-1..1, y up), so edges are anti-aliased exactly at any pixel side.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// Negative inside the outline, zero on it and positive outside. Coverage, Rounded, Union and
    /// Subtract all depend on that sign and on the result being in badge units.
    /// </summary>
    private delegate float Shape(Vector2 p);

    private readonly record struct Layer(Shape Shape, Color Color);

    /// <summary>
    /// Layers are painted first to last, so a later one covers an earlier one: eyes must come after
    /// the head they sit on.
    /// </summary>
    private sealed record Design(string Title, Color Background, Layer[] Layers);

    /// <summary>
    /// Static initialisers run in textual order, so the colours must stay above Designs, and
    /// Designs above Names, or the later ones would be built from unset values.
    /// </summary>
    private static readonly Color Teal = Color.FromHex("#2EC4B6");
    private static readonly Color Coral = Color.FromHex("#FF6B6B");
    private static readonly Color Amber = Color.FromHex("#FCA311");
    private static readonly Color Blue = Color.FromHex("#5C7CFA");
    private static readonly Color Purple = Color.FromHex("#9B5DE5");
    private static readonly Color Green = Color.FromHex("#43AA8B");
    private static readonly Color Pink = Color.FromHex("#F15BB5");
    private static readonly Color Sky = Color.FromHex("#00BBF9");
    private static readonly Color Navy = Color.FromHex("#14213D");
    private static readonly Color NavyLight = Color.FromHex("#1F3A68");
    private static readonly Color White = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#1B263B");
    private static readonly Color Brown = Color.FromHex("#8D5A3B");
    private static readonly Color Sand = Color.FromHex("#E9C9A4");
    private static readonly Color Orange = Color.FromHex("#FF8C42");
    private static readonly Color Blush = Color.FromHex("#FFB3C1");
    private static readonly Color Silver = Color.FromHex("#E5E5E5");

    /// <summary>
    /// A design's position fixes its number and name: the first entry is "avatar_01". Add new
    /// designs at the end, since inserting or reordering would make existing names show another
    /// figure.
    /// </summary>
    private static readonly Design[] Designs =
    [
        new("Sunny", Teal,
        [
            new(Circle(0, 0, 0.56f), Amber),
            new(Circle(-0.2f, 0.14f, 0.075f), Ink), new(Circle(0.2f, 0.14f, 0.075f), Ink),
            new(Smile(0, 0.04f, 0.3f, 0.08f), Ink),
        ]),
        new("Cat", Coral,
        [
            new(Triangle(-0.5f, 0.08f, -0.42f, 0.66f, -0.1f, 0.36f), White), new(Triangle(0.5f, 0.08f, 0.42f, 0.66f, 0.1f, 0.36f), White),
            new(Triangle(-0.42f, 0.2f, -0.38f, 0.52f, -0.2f, 0.36f), Blush), new(Triangle(0.42f, 0.2f, 0.38f, 0.52f, 0.2f, 0.36f), Blush),
            new(Circle(0, -0.1f, 0.5f), White),
            new(Circle(-0.19f, -0.02f, 0.065f), Ink), new(Circle(0.19f, -0.02f, 0.065f), Ink),
            new(Triangle(-0.07f, -0.14f, 0.07f, -0.14f, 0, -0.23f), Coral),
            new(Capsule(-0.44f, -0.22f, -0.18f, -0.2f, 0.018f), Silver), new(Capsule(0.44f, -0.22f, 0.18f, -0.2f, 0.018f), Silver),
        ]),
        new("Bear", Amber,
        [
            new(Circle(-0.38f, 0.36f, 0.2f), Brown), new(Circle(0.38f, 0.36f, 0.2f), Brown),
            new(Circle(-0.38f, 0.36f, 0.1f), Sand), new(Circle(0.38f, 0.36f, 0.1f), Sand),
            new(Circle(0, -0.06f, 0.52f), Brown),
            new(Circle(0, -0.24f, 0.23f), Sand),
            new(Circle(0, -0.16f, 0.075f), Ink),
            new(Circle(-0.19f, 0.08f, 0.065f), Ink), new(Circle(0.19f, 0.08f, 0.065f), Ink),
        ]),
        new("Owl", Blue,
        [
            new(Triangle(-0.5f, 0.2f, -0.4f, 0.64f, -0.12f, 0.34f), NavyLight), new(Triangle(0.5f, 0.2f, 0.4f, 0.64f, 0.12f, 0.34f), NavyLight),
            new(Circle(0, -0.08f, 0.56f), NavyLight),
            new(Circle(-0.22f, 0.08f, 0.21f), White), new(Circle(0.22f, 0.08f, 0.21f), White),
            new(Circle(-0.2f, 0.06f, 0.09f), Ink), new(Circle(0.2f, 0.06f, 0.09f), Ink),
            new(Triangle(-0.08f, -0.1f, 0.08f, -0.1f, 0, -0.28f), Amber),
        ]),
        new("Fox", Green,
        [
            new(Triangle(-0.56f, 0.18f, -0.46f, 0.68f, -0.12f, 0.32f), Orange), new(Triangle(0.56f, 0.18f, 0.46f, 0.68f, 0.12f, 0.32f), Orange),
            new(Rounded(Triangle(-0.52f, 0.3f, 0.52f, 0.3f, 0, -0.5f), 0.08f), Orange),
            new(Triangle(-0.5f, 0.1f, -0.04f, 0.02f, 0, -0.46f), White), new(Triangle(0.5f, 0.1f, 0.04f, 0.02f, 0, -0.46f), White),
            new(Circle(0, -0.46f, 0.075f), Ink),
            new(Circle(-0.2f, 0.12f, 0.06f), Ink), new(Circle(0.2f, 0.12f, 0.06f), Ink),
        ]),
        new("Rabbit", Sky,
        [
            new(Capsule(-0.18f, 0.08f, -0.26f, 0.62f, 0.12f), White), new(Capsule(0.18f, 0.08f, 0.26f, 0.62f, 0.12f), White),
            new(Capsule(-0.19f, 0.16f, -0.25f, 0.58f, 0.05f), Blush), new(Capsule(0.19f, 0.16f, 0.25f, 0.58f, 0.05f), Blush),
            new(Circle(0, -0.2f, 0.44f), White),
            new(Circle(-0.16f, -0.1f, 0.055f), Ink), new(Circle(0.16f, -0.1f, 0.055f), Ink),
            new(Circle(0, -0.27f, 0.055f), Pink),
        ]),
        new("Robot", Purple,
        [
            new(Capsule(0, 0.24f, 0, 0.5f, 0.035f), Silver),
            new(Circle(0, 0.56f, 0.09f), Coral),
            new(Box(0, -0.1f, 0.44f, 0.36f, 0.12f), Silver),
            new(Box(-0.18f, 0f, 0.1f, 0.1f, 0.03f), Teal), new(Box(0.18f, 0f, 0.1f, 0.1f, 0.03f), Teal),
            new(Box(0, -0.26f, 0.22f, 0.045f, 0.04f), Ink),
        ]),
        new("Star", Pink, [new(Rounded(Star(0, 0.02f, 0.62f, 0.27f), 0.03f), White)]),
        new("Heart", NavyLight,
        [
            new(Union(Circle(-0.23f, 0.12f, 0.29f), Circle(0.23f, 0.12f, 0.29f), Triangle(-0.49f, 0.02f, 0.49f, 0.02f, 0, -0.58f)), Coral),
        ]),
        new("Moon", Navy,
        [
            new(Subtract(Circle(-0.06f, 0, 0.5f), Circle(0.18f, 0.16f, 0.42f)), Amber),
            new(Rounded(Star(0.36f, -0.3f, 0.13f, 0.055f), 0.01f), White),
            new(Circle(0.42f, 0.28f, 0.045f), White),
        ]),
        new("Cross", NavyLight,
        [
            new(Capsule(-0.36f, -0.36f, 0.36f, 0.36f, 0.13f), Coral), new(Capsule(-0.36f, 0.36f, 0.36f, -0.36f, 0.13f), Coral),
        ]),
        new("Nought", Navy, [new(Ring(0, 0, 0.4f, 0.2f), Teal)]),
        new("Crown", Coral,
        [
            new(Rounded(Polygon((-0.5f, -0.3f), (0.5f, -0.3f), (0.56f, 0.32f), (0.26f, 0.06f), (0, 0.42f), (-0.26f, 0.06f), (-0.56f, 0.32f)), 0.03f), Amber),
            new(Circle(0, -0.12f, 0.07f), White), new(Circle(-0.28f, -0.14f, 0.05f), Teal), new(Circle(0.28f, -0.14f, 0.05f), Teal),
        ]),
        new("Bolt", Blue,
        [
            new(Rounded(Polygon((0.12f, 0.66f), (-0.34f, -0.06f), (-0.02f, -0.06f), (-0.14f, -0.66f), (0.36f, 0.1f), (0.03f, 0.1f)), 0.02f), Amber),
        ]),
        new("Penguin", Sky,
        [
            new(Ellipse(0, -0.1f, 0.46f, 0.58f), Ink),
            new(Ellipse(0, -0.2f, 0.3f, 0.42f), White),
            new(Circle(-0.13f, 0.14f, 0.05f), Ink), new(Circle(0.13f, 0.14f, 0.05f), Ink),
            new(Triangle(-0.09f, 0.04f, 0.09f, 0.04f, 0, -0.1f), Amber),
        ]),
        new("Board", Green,
        [
            new(Capsule(-0.17f, -0.52f, -0.17f, 0.52f, 0.05f), White), new(Capsule(0.17f, -0.52f, 0.17f, 0.52f, 0.05f), White),
            new(Capsule(-0.52f, -0.17f, 0.52f, -0.17f, 0.05f), White), new(Capsule(-0.52f, 0.17f, 0.52f, 0.17f, 0.05f), White),
            new(Capsule(-0.43f, 0.27f, -0.27f, 0.43f, 0.045f), Coral), new(Capsule(-0.43f, 0.43f, -0.27f, 0.27f, 0.045f), Coral),
            new(Ring(0, 0, 0.09f, 0.06f), Amber),
            new(Capsule(0.27f, -0.43f, 0.43f, -0.27f, 0.045f), Coral), new(Capsule(0.27f, -0.27f, 0.43f, -0.43f, 0.045f), Coral),
        ]),
    ];

    /// <summary>How many built-in avatars there are: "avatar_01" to "avatar_NN".</summary>
    public static int Count => Designs.Length;

    /// <summary>The names of every built-in avatar, in order.</summary>
    public static IReadOnlyList<string> Names { get; } = Enumerable.Range(1, Designs.Length).Select(NameOf).ToArray();

    /// <summary>
    /// Pads to two digits, so 7 gives "avatar_07" and 16 gives "avatar_16". The number is not
    /// checked against the table.
    /// </summary>
    public static string NameOf(int number) => "avatar_" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The 1-based number of a built-in avatar name, or 0 when the name is none of them.</summary>
    public static int NumberOf(string? name)
    {
        if (name is null) return 0;
        // The match is exact: "avatar_01" gives 1, while "avatar_1" and "Avatar_01" give 0, which
        // Avatars.TryBuiltIn takes as no such avatar.
        for (var i = 0; i < Names.Count; i++)
            if (Names[i] == name) return i + 1;
        return 0;
    }

    /// <summary>A short name for the avatar's picture, for tooltips and logs.</summary>
    public static string TitleOf(int number) => Designs[number - 1].Title;

    /// <summary>The avatar <paramref name="number"/> (1-based) as RGBA bytes of a square of <paramref name="side"/>
    /// pixels, row 0 at the top; transparent outside the badge.</summary>
    public static byte[] Paint(int number, int side)
    {
        // An out-of-range number is pulled to the nearest end, so 0 paints the first design;
        // TitleOf has no such clamp and throws instead.
        var design = Designs[Math.Clamp(number, 1, Designs.Length) - 1];
        // A new array is all zeros, so pixels skipped below stay fully transparent.
        var pixels = new byte[side * side * 4];
        var unit = 2f / side; // badge units per pixel
        // The badge radius stops just short of the square's edge to leave room for the soft rim:
        // at side 200 it is 98.5 pixels, leaving 1.5 on each side.
        const float badge = 0.985f;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Samples the pixel's centre and flips y, because rows run downwards while badge
                // units run up. With side 4, unit is 0.5 and pixel (0, 0) samples (-0.75, 0.75).
                var p = new Vector2((x + 0.5f) * unit - 1, 1 - (y + 0.5f) * unit);
                // The disc's coverage goes only into the alpha byte; the colours are not
                // multiplied by it, so edge pixels keep their full colour.
                var disc = Coverage(p.Length() - badge, unit);
                if (disc <= 0) continue;
                float r = design.Background.R, g = design.Background.G, b = design.Background.B;
                foreach (var layer in design.Layers)
                {
                    var a = Coverage(layer.Shape(p), unit);
                    if (a <= 0) continue;
                    // Moves the colour towards the layer's by its coverage: from 0.2 towards 1 at
                    // half coverage gives 0.6. The layer colour's own alpha plays no part.
                    r += (layer.Color.R - r) * a;
                    g += (layer.Color.G - g) * a;
                    b += (layer.Color.B - b) * a;
                }
                // A faint lighter rim, as on the game's panels, lifts the badge off the navy background.
                var rim = Coverage(MathF.Abs(p.Length() - (badge - 0.03f)) - 0.018f, unit) * 0.22f;
                // The rim is mixed towards white by at most 0.22, so 0.5 becomes 0.61. It comes
                // after the layers and would lighten a figure that reached the band from 0.937 to
                // 0.973.
                r += (1 - r) * rim;
                g += (1 - g) * rim;
                b += (1 - b) * rim;
                var i = (y * side + x) * 4;
                // Every blend lies between its two inputs, so channels that start within 0..1 stay
                // there and the cast to byte cannot overflow.
                pixels[i] = (byte)MathF.Round(r * 255);
                pixels[i + 1] = (byte)MathF.Round(g * 255);
                pixels[i + 2] = (byte)MathF.Round(b * 255);
                pixels[i + 3] = (byte)MathF.Round(disc * 255);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Spreads an edge over one pixel: half a pixel inside gives 1, on the outline 0.5, half a
    /// pixel outside 0. With unit 0.01, a distance of 0.0025 gives 0.25.
    /// </summary>
    private static float Coverage(float distance, float unit) => Math.Clamp(0.5f - distance / unit, 0, 1);

    private static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>
    /// The radius runs to the middle of the stroke: radius 0.4 with thickness 0.2 fills from 0.3 to
    /// 0.5.
    /// </summary>
    private static Shape Ring(float cx, float cy, float r, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2;

    // Not an exact distance away from the axes, but close enough for the soft curves of a body.
    private static Shape Ellipse(float cx, float cy, float rx, float ry) => p =>
    {
        // Scales the ellipse to a unit circle, so the result is exactly zero on the outline and
        // the size is right; only the width of the soft edge varies.
        var q = new Vector2((p.X - cx) / rx, (p.Y - cy) / ry);
        return (q.Length() - 1) * MathF.Min(rx, ry);
    };

    private static Shape Capsule(float ax, float ay, float bx, float by, float r) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        // Finds the nearest point of the segment; the clamp to its ends is what makes them round.
        // The two ends must differ, or this divides zero by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    private static Shape Box(float cx, float cy, float hx, float hy, float radius) => p =>
    {
        // The half sizes include the rounded corners: the box is shrunk by the radius here and
        // grown back below. The radius should therefore not exceed the smaller half size.
        var q = new Vector2(MathF.Abs(p.X - cx) - hx + radius, MathF.Abs(p.Y - cy) - hy + radius);
        // The first term is the distance outside the shrunken box, the second the negative depth
        // inside it; at most one is non-zero.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    };

    /// <summary>The lower part of a ring with round ends: a smile.</summary>
    private static Shape Smile(float cx, float cy, float r, float thickness)
    {
        var ring = Ring(cx, cy, r, thickness);
        var endY = -0.45f * r;
        // Puts the ends on the ring's centre line: for radius 0.3, endY is -0.135 and endX about
        // 0.268.
        var endX = MathF.Sqrt(r * r - endY * endY);
        return p =>
        {
            var local = p - new Vector2(cx, cy);
            if (local.Y <= endY) return ring(p);
            // Above the cut the nearer end point counts instead of the ring, which gives each end
            // a round cap of half the thickness.
            return MathF.Min(Vector2.Distance(local, new Vector2(-endX, endY)), Vector2.Distance(local, new Vector2(endX, endY))) - thickness / 2;
        };
    }

    private static Shape Triangle(float ax, float ay, float bx, float by, float cx, float cy) => Polygon((ax, ay), (bx, by), (cx, cy));

    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var points = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees, with even points on the outer radius and odd
            // ones on the inner.
            var angle = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = (cx + r * MathF.Cos(angle), cy + r * MathF.Sin(angle));
        }
        return Polygon(points);
    }

    /// <summary>Signed distance to a closed polygon, by the winding of its edges.</summary>
    private static Shape Polygon(params (float X, float Y)[] corners)
    {
        // Corners may run in either direction, as the mirrored ears in Designs do, but
        // neighbouring corners must differ, or an edge of zero length turns the distance into NaN.
        var v = corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
        return p =>
        {
            var d = Vector2.DistanceSquared(p, v[0]);
            var sign = 1f;
            // j trails i and starts at the last corner, so the closing edge is included.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The vector from the nearest point of this edge to p; squared lengths are
                // compared so that one square root at the end is enough.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                // Flips the sign for each edge crossed by a ray from p towards +x, so an odd count
                // means inside. Counting only one end of the height range keeps a corner level
                // with p from being counted twice.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>
    /// Lowering the distance moves the outline outwards, so the shape grows as its outer corners
    /// soften: the fox's head, with its top edge at 0.3 and radius 0.08, reaches 0.38.
    /// </summary>
    private static Shape Rounded(Shape shape, float radius) => p => shape(p) - radius;

    /// <summary>
    /// The nearest shape wins, so the heart's two circles and triangle blend as one layer, without
    /// seams where they overlap.
    /// </summary>
    private static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    /// <summary>
    /// Negating the cut turns it inside out, and the maximum keeps only points inside the shape and
    /// outside the cut: the moon's crescent.
    /// </summary>
    private static Shape Subtract(Shape shape, Shape cut) => p => MathF.Max(shape(p), -cut(p));
}
