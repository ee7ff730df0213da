/*
 * Turns an icon kind into a small RGBA texture by evaluating signed distances, with no image files
 * involved. A request first looks in the static cache; on a miss, a table supplies the kind's list
 * of shapes, and the rasteriser asks them, pixel by pixel, how much of that pixel they cover. List
 * order is paint order, because a cutting shape erases only what came before it. The colour
 * channels stay white and the drawing lives in alpha alone, so one texture can serve differently
 * tinted images.
 */
using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>The icons the app's buttons show.</summary>
public enum IconKind
{
    /// <summary>
    /// A new kind also needs an arm in Shapes; without one it falls to the default there and draws
    /// as a fully transparent square.
    /// </summary>
    Close, Heart, HeartOff, Camera, Save, Open, Folder, Copy, Qr, Torch, Facing, Storage,
    Explore, Catalogue, Star, Trash, Left, Right, Help, Login, Check,
}

/// <summary>
/// Button icons drawn in code: white shapes with soft edges on a transparent square, tinted by
/// the image that shows them. Each icon is drawn once and shared. Main thread (the cache).
/// </summary>
public static class Icons
{
    /// <summary>
    /// Pixels per side. Shapes are fractions of the square, so changing this rescales the icons,
    /// and Coverage keeps the soft edge one pixel wide.
    /// </summary>
    public const int Size = 64;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IconKind, Texture2D> Cache = new();

    /// <summary>
    /// A cached texture that has since been released is redrawn and its entry replaced, so callers
    /// don't get a dead one. The cache retains what it stores, on its own behalf.
    /// </summary>
    public static Texture2D Get(IconKind kind)
    {
        if (Cache.TryGetValue(kind, out var t) && !t.IsReleased) return t;
        t = Draw(kind);
        t.Retain();
        Cache[kind] = t;
        return t;
    }

    /// <summary>Draws <paramref name="kind"/>; shapes are given on a 0..1 square, y down.</summary>
    public static Texture2D Draw(IconKind kind)
    {
        var shapes = Shapes(kind);
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Samples at the pixel's centre: x = 0 gives 0.0078 and x = 63 gives 0.9922, so
                // the drawing stays symmetrical.
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                float alpha = 0;
                // Painting takes the maximum, so overlapping shapes never exceed 1. Cutting
                // multiplies by what the cut leaves uncovered. For the camera's middle, the body
                // gives 1, the cut disc 0, and the smaller disc after it 1 again.
                foreach (var s in shapes) alpha = s.Cut ? alpha * (1 - s.Coverage(p)) : MathF.Max(alpha, s.Coverage(p));
                int i = (y * Size + x) * 4;
                // White even where alpha is 0, so filtering between texels at an edge does not mix
                // in black.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(alpha * 255);
            }
        return new Texture2D(Size, Size, rgba) { Name = "icon-" + kind };
    }

    private abstract record Shape(bool Cut = false)
    {
        // Signed distance, in units of the square; edges are softened over about one pixel.
        protected abstract float Distance(Vector2 p);

        /// <summary>
        /// Distance is negative inside. Half a pixel inside (-1/128) gives 1, on the outline 0.5,
        /// half a pixel outside 0.
        /// </summary>
        public float Coverage(Vector2 p) => Math.Clamp(0.5f - Distance(p) * Size, 0f, 1f);
    }

    private sealed record Line(Vector2 A, Vector2 B, float Width, bool Cut = false) : Shape(Cut)
    {
        protected override float Distance(Vector2 p)
        {
            var ab = B - A;
            // Clamping t to the segment gives round ends. The floor on the divisor avoids 0/0 when
            // A equals B, which then draws a dot of diameter Width.
            float t = Math.Clamp(Vector2.Dot(p - A, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
            return Vector2.Distance(p, A + ab * t) - Width / 2;
        }
    }

    private sealed record Disc(Vector2 C, float R, bool Cut = false) : Shape(Cut)
    {
        protected override float Distance(Vector2 p) => Vector2.Distance(p, C) - R;
    }

    private sealed record Ring(Vector2 C, float R, float Width) : Shape
    {
        /// <summary>
        /// The band is centred on R, so the outer radius is R + Width / 2: .3 with a width of .09
        /// reaches .345.
        /// </summary>
        protected override float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, C) - R) - Width / 2;
    }

    private sealed record Box(Vector2 Min, Vector2 Max, float Round = 0, bool Cut = false) : Shape(Cut)
    {
        protected override float Distance(Vector2 p)
        {
            var c = (Min + Max) / 2;
            // Shrinks the half-size by Round, which the return line adds back, so rounding leaves
            // the outer bounds at Min and Max. Round must not exceed half the shorter side.
            var h = (Max - Min) / 2 - new Vector2(Round);
            var q = Vector2.Abs(p - c) - h;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - Round;
        }
    }

    private sealed record Triangle(Vector2 A, Vector2 B, Vector2 C, bool Cut = false) : Shape(Cut)
    {
        protected override float Distance(Vector2 p)
        {
            float d = MathF.Min(MathF.Min(Edge(p, A, B), Edge(p, B, C)), Edge(p, C, A));
            // Inside means the three side tests agree, so the corners may be given in either
            // winding.
            bool inside = Side(p, A, B) == Side(p, B, C) && Side(p, B, C) == Side(p, C, A);
            return inside ? -d : d;
        }

        private static float Edge(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            // Has no floor on the divisor, so a triangle's corners must differ; equal ones would
            // give 0/0, which is NaN.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }

        private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The common stroke width, 5.76 pixels at the present Size.
    /// </summary>
    private const float W = 0.09f;

    /// <summary>
    /// Order within a list matters. The crossed-out heart cuts a .198 wide slot and then lays a
    /// .072 line in it, leaving a .063 gap on both sides; with the line first, the cut would erase
    /// it.
    /// </summary>
    private static Shape[] Shapes(IconKind kind) => kind switch
    {
        IconKind.Close => [new Line(V(.25f, .25f), V(.75f, .75f), W), new Line(V(.75f, .25f), V(.25f, .75f), W)],
        IconKind.Heart => Heart(),
        IconKind.HeartOff => [.. Heart(), new Line(V(.15f, .15f), V(.85f, .85f), W * 2.2f, Cut: true), new Line(V(.18f, .18f), V(.82f, .82f), W * 0.8f)],
        IconKind.Camera => [new Box(V(.12f, .3f), V(.88f, .8f), .06f), new Box(V(.35f, .2f), V(.65f, .32f), .03f), new Disc(V(.5f, .55f), .17f, Cut: true), new Disc(V(.5f, .55f), .1f)],
        IconKind.Save => [new Line(V(.5f, .15f), V(.5f, .6f), W), new Line(V(.3f, .42f), V(.5f, .62f), W), new Line(V(.7f, .42f), V(.5f, .62f), W), new Line(V(.18f, .65f), V(.18f, .83f), W), new Line(V(.18f, .83f), V(.82f, .83f), W), new Line(V(.82f, .83f), V(.82f, .65f), W)],
        IconKind.Open => [new Line(V(.2f, .3f), V(.2f, .8f), W), new Line(V(.2f, .8f), V(.7f, .8f), W), new Line(V(.7f, .8f), V(.7f, .6f), W), new Line(V(.2f, .3f), V(.4f, .3f), W), new Line(V(.45f, .55f), V(.82f, .18f), W), new Line(V(.58f, .18f), V(.82f, .18f), W), new Line(V(.82f, .18f), V(.82f, .42f), W)],
        IconKind.Folder => [new Box(V(.12f, .28f), V(.45f, .4f), .04f), new Box(V(.12f, .35f), V(.88f, .8f), .05f)],
        IconKind.Copy => [new Box(V(.3f, .12f), V(.82f, .68f), .05f), new Box(V(.36f, .18f), V(.76f, .62f), .02f, Cut: true), new Box(V(.18f, .32f), V(.66f, .88f), .05f), new Box(V(.24f, .38f), V(.6f, .82f), .02f, Cut: true)],
        IconKind.Qr => [.. Finder(.15f, .15f), .. Finder(.57f, .15f), .. Finder(.15f, .57f), new Box(V(.6f, .6f), V(.7f, .7f)), new Box(V(.74f, .74f), V(.85f, .85f)), new Box(V(.74f, .58f), V(.85f, .66f))],
        IconKind.Torch => [new Triangle(V(.58f, .08f), V(.25f, .55f), V(.52f, .55f)), new Triangle(V(.48f, .45f), V(.75f, .45f), V(.42f, .92f))],
        IconKind.Facing => [new Ring(V(.5f, .5f), .3f, W), new Box(V(.15f, .42f), V(.85f, .58f), Cut: true), new Triangle(V(.68f, .32f), V(.92f, .32f), V(.8f, .5f)), new Triangle(V(.08f, .68f), V(.32f, .68f), V(.2f, .5f))],
        IconKind.Storage => [new Box(V(.2f, .15f), V(.8f, .85f), .12f), new Line(V(.2f, .38f), V(.8f, .38f), W * .7f, Cut: true), new Line(V(.2f, .62f), V(.8f, .62f), W * .7f, Cut: true)],
        IconKind.Explore => [new Ring(V(.5f, .5f), .33f, W), new Triangle(V(.62f, .3f), V(.44f, .44f), V(.56f, .56f)), new Triangle(V(.38f, .7f), V(.44f, .44f), V(.56f, .56f))],
        IconKind.Catalogue => [new Box(V(.15f, .15f), V(.45f, .45f), .05f), new Box(V(.55f, .15f), V(.85f, .45f), .05f), new Box(V(.15f, .55f), V(.45f, .85f), .05f), new Box(V(.55f, .55f), V(.85f, .85f), .05f)],
        IconKind.Star => Star(),
        IconKind.Trash => [new Line(V(.2f, .25f), V(.8f, .25f), W), new Line(V(.4f, .15f), V(.6f, .15f), W), new Box(V(.27f, .32f), V(.73f, .87f), .05f), new Line(V(.42f, .42f), V(.42f, .76f), W * .6f, Cut: true), new Line(V(.58f, .42f), V(.58f, .76f), W * .6f, Cut: true)],
        IconKind.Left => [new Line(V(.62f, .2f), V(.32f, .5f), W * 1.2f), new Line(V(.32f, .5f), V(.62f, .8f), W * 1.2f)],
        IconKind.Right => [new Line(V(.38f, .2f), V(.68f, .5f), W * 1.2f), new Line(V(.68f, .5f), V(.38f, .8f), W * 1.2f)],
        IconKind.Help => [new Ring(V(.5f, .5f), .36f, W * .8f), new Line(V(.5f, .45f), V(.5f, .58f), W), new Disc(V(.5f, .7f), .05f), new Ring(V(.5f, .36f), .1f, W), new Box(V(.3f, .36f), V(.5f, .6f), Cut: true), new Line(V(.5f, .46f), V(.56f, .44f), W)],
        IconKind.Login => [new Disc(V(.5f, .33f), .16f), new Disc(V(.5f, .88f), .32f), new Box(V(0, .9f), V(1, 1), Cut: true)],
        IconKind.Check => [new Line(V(.2f, .52f), V(.42f, .74f), W * 1.2f), new Line(V(.42f, .74f), V(.8f, .28f), W * 1.2f)],
        _ => [],
    };

    /// <summary>
    /// The triangle's top corners lie almost on the discs' outer edges: at y = .46 the left disc
    /// starts at x = .189, so the outline runs on without a step.
    /// </summary>
    private static Shape[] Heart() => [new Disc(V(.35f, .38f), .18f), new Disc(V(.65f, .38f), .18f), new Triangle(V(.19f, .46f), V(.81f, .46f), V(.5f, .85f))];

    /// <summary>
    /// Nested squares of .28, .16 (cut) and .08 from the top-left corner (x, y), leaving a .06 wall
    /// and a .04 gap.
    /// </summary>
    private static Shape[] Finder(float x, float y) =>
        [new Box(V(x, y), V(x + .28f, y + .28f)), new Box(V(x + .06f, y + .06f), V(x + .22f, y + .22f), Cut: true), new Box(V(x + .1f, y + .1f), V(x + .18f, y + .18f))];

    private static Shape[] Star()
    {
        var pts = Enumerable.Range(0, 10).Select(i =>
        {
            // Steps of 36 degrees from straight up (y is down, hence the minus), alternating outer
            // and inner radius: point 0 is (.5, .13), point 1 about (.6, .39).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? .4f : .17f;
            return V(.5f + r * MathF.Cos(a), .53f + r * MathF.Sin(a));
        }).ToArray();
        var c = V(.5f, .53f);
        // The star is concave, so it is built as a fan of triangles around the centre; the modulo
        // joins point 9 back to point 0.
        return Enumerable.Range(0, 10).Select(i => (Shape)new Triangle(c, pts[i], pts[(i + 1) % 10])).ToArray();
    }
}
