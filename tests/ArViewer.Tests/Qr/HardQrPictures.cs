/*
 * Draws QR codes by looking up, for each picture pixel, the module that lands there. Make picks
 * the settings by name; Draw builds the module matrix and a projective map from picture to
 * modules, samples it, then blurs, adds noise and packs the greys as RGBA. NoCode shares the blur,
 * noise and packing steps but draws shapes in place of a code. Greys stay doubles, free to leave 0
 * to 255, until ToRgba rounds and clamps them. Each drawing call seeds its own Random, so pictures
 * repeat whatever the order of calls.
 */
using System.Collections;
using QRCoder;

namespace ArViewer.Tests.Qr;

/// <summary>
/// Hard camera pictures of a QR code, made in code and the same on every run (seeded): blur,
/// impulse noise, perspective, a covered finder pattern, low contrast, rotation. Each is a
/// 640 × 480 grey picture given as RGBA, top row first. Shared with the benchmarks.
/// </summary>
public static class HardQrPictures
{
    public const int Width = 640, Height = 480;

    /// <summary>
    /// The text's length sets the module count, and so the size of each picture drawn from it: 64
    /// bytes at level M need a 37-module symbol, 45 with the quiet zone.
    /// </summary>
    public const string Address = "http://127.0.0.1:5080/webar/3f2b8c1e-7a4d-4e6b-9c15-2d8e0a7b6f41";
    public const string UserCode = "USER-DEMO-0001";

    /// <summary>A named picture and the text it holds.</summary>
    public sealed record Picture(string Name, string Text, byte[] Rgba)
    {
        public override string ToString() => Name;
    }

    /// <summary>Every condition, by name.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "clean", "blur-1.5", "blur-1.5-small", "blur-2", "blur-3", "blur-3-6px", "blur-3-large",
        "salt-pepper-5", "salt-pepper-10", "salt-pepper-10-small",
        "perspective-no-quiet-zone", "perspective-no-quiet-zone-strong",
        "covered-finder-corner", "covered-finder-half",
        "contrast-low", "contrast-very-low", "rotated-30", "rotated-45-blur",
        "inverted", "small-2px", "noisy-blur",
    ];

    /// <summary>
    /// The corners must be worked out for the same text that is drawn, since the module count sets
    /// their distance; blur-3-large therefore passes UserCode twice. The perspective pictures give
    /// their corners directly, and without a quiet zone these are the corners of the symbol itself.
    /// A name without an arm throws.
    /// </summary>
    public static Picture Make(string name) => name switch
    {
        "clean" => Draw(name, Address, Square(4)),
        "blur-1.5" => Draw(name, Address, Square(4), blur: 1.5),
        "blur-1.5-small" => Draw(name, Address, Square(3), blur: 1.5),
        "blur-2" => Draw(name, Address, Square(4), blur: 2),
        "blur-3" => Draw(name, Address, Square(5), blur: 3),
        "blur-3-6px" => Draw(name, Address, Square(6), blur: 3),
        "blur-3-large" => Draw(name, UserCode, Square(7, UserCode), blur: 3),
        "salt-pepper-5" => Draw(name, Address, Square(4), saltPepper: 0.05),
        "salt-pepper-10" => Draw(name, Address, Square(5), saltPepper: 0.10),
        "salt-pepper-10-small" => Draw(name, Address, Square(3), saltPepper: 0.10),
        "perspective-no-quiet-zone" => Draw(name, Address,
            [new(220, 110), new(430, 130), new(445, 350), new(205, 370)], quietZone: false, background: 70),
        "perspective-no-quiet-zone-strong" => Draw(name, Address,
            [new(200, 90), new(420, 150), new(420, 330), new(190, 400)], quietZone: false, background: 70),
        "covered-finder-corner" => Draw(name, Address, Square(4), cover: (-3, -3, 6, 6)),
        "covered-finder-half" => Draw(name, Address, Square(5), cover: (-3, -3, 11, 6.5)),
        "contrast-low" => Draw(name, Address, Square(4), dark: 112, light: 150),
        "contrast-very-low" => Draw(name, Address, Square(4), dark: 124, light: 146, background: 135, gaussianNoise: 3),
        "rotated-30" => Draw(name, Address, Turned(4, 30)),
        "rotated-45-blur" => Draw(name, Address, Turned(4, 45), blur: 1.2),
        "inverted" => Draw(name, Address, Square(4), dark: 235, light: 30, background: 60),
        "small-2px" => Draw(name, Address, Square(2)),
        "noisy-blur" => Draw(name, Address, Square(4), blur: 1.5, gaussianNoise: 10),
        _ => throw new ArgumentException("no such picture: " + name),
    };

    /// <summary>A camera-like picture without a code: soft shapes, edges and sensor noise.</summary>
    public static byte[] NoCode(int width, int height, int seed = 7)
    {
        // One Random feeds the shapes and then the noise, so an added or reordered draw changes
        // all that follows it.
        var random = new Random(seed);
        var grey = new double[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                grey[y * width + x] = 110 + 50 * Math.Sin(x / 37.0) * Math.Cos(y / 53.0);
        for (int i = 0; i < 40; i++)
        {
            int x0 = random.Next(width), y0 = random.Next(height), w = random.Next(10, 120), h = random.Next(10, 120);
            double v = random.Next(20, 235);
            for (int y = y0; y < Math.Min(height, y0 + h); y++)
                for (int x = x0; x < Math.Min(width, x0 + w); x++) grey[y * width + x] = v;
        }
        Blur(grey, width, height, 1.0);
        AddGaussianNoise(grey, random, 6);
        return ToRgba(grey);
    }

    private readonly record struct Point(double X, double Y);

    // Where the code's corners land (top-left, top-right, bottom-right, bottom-left), for a
    // code of the address at that many pixels per module in the middle of the picture.
    private static Point[] Square(int pixelsPerModule, string text = Address) => Turned(pixelsPerModule, 0, text);

    /// <summary>
    /// Turns the square about the picture's centre, clockwise to the eye because y grows downwards.
    /// Example: 45 modules at 4 pixels give half = 90, so at 0 degrees the corners run from (230,
    /// 150) to (410, 330).
    /// </summary>
    private static Point[] Turned(int pixelsPerModule, double degrees, string text = Address)
    {
        double half = Modules(text, quietZone: true) * pixelsPerModule / 2.0, a = degrees * Math.PI / 180;
        double c = Math.Cos(a), s = Math.Sin(a);
        Point At(double x, double y) => new(Width / 2.0 + x * c - y * s, Height / 2.0 + x * s + y * c);
        return [At(-half, -half), At(half, -half), At(half, half), At(-half, half)];
    }

    private static int Modules(string text, bool quietZone) => Matrix(text, quietZone).Count;

    /// <summary>
    /// Rows run from top to bottom and are indexed [y][x], true for a dark module. They are copied,
    /// and ToList forces the copying before the generator's data is disposed.
    /// </summary>
    private static List<BitArray> Matrix(string text, bool quietZone)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        var rows = data.ModuleMatrix;
        if (quietZone) return rows.Select(r => new BitArray(r)).ToList();
        // The matrix holds a 4-module quiet zone on each side.
        return rows.Skip(4).Take(rows.Count - 8).Select(r =>
        {
            var row = new BitArray(r.Length - 8);
            for (int i = 0; i < row.Length; i++) row[i] = r[i + 4];
            return row;
        }).ToList();
    }

    /// <summary>
    /// The corners include the quiet zone when quietZone is true. Blur and gaussianNoise are
    /// standard deviations, saltPepper is a share from 0 to 1, and 0 switches each of them off.
    /// </summary>
    private static Picture Draw(string name, string text, Point[] corners, bool quietZone = true, double dark = 20,
        double light = 235, double background = 153, double blur = 0, double saltPepper = 0, double gaussianNoise = 0,
        (double X, double Y, double W, double H)? cover = null)
    {
        // The seed is folded from the characters because string.GetHashCode differs between .NET
        // processes. Renaming a picture changes its noise.
        var random = new Random(name.Aggregate(17, (h, c) => h * 31 + c));
        var modules = Matrix(text, quietZone);
        int n = modules.Count, zone = quietZone ? 4 : 0;
        var toCode = Homography(corners, [new(0, 0), new(n, 0), new(n, n), new(0, n)]);
        var grey = new double[Width * Height];
        const int samples = 4; // per axis, so edges are soft as a lens makes them
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double sum = 0;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var (u, v) = Apply(toCode, x + (sx + 0.5) / samples, y + (sy + 0.5) / samples);
                        // Floor, as a cast alone would turn -0.3 into 0 and count a point outside
                        // the code as inside.
                        int mu = (int)Math.Floor(u), mv = (int)Math.Floor(v);
                        if (mu < 0 || mv < 0 || mu >= n || mv >= n) { sum += background; continue; }
                        // The cover is placed in modules from the symbol's own top-left corner.
                        double su = u - zone, sv = v - zone;
                        // The ranges are half-open: (-3, -3, 6, 6) covers from -3 up to 3 on both
                        // axes, which is 3 × 3 modules of the 7 × 7 finder pattern and some quiet
                        // zone.
                        bool covered = cover is { } k && su >= k.X && su < k.X + k.W && sv >= k.Y && sv < k.Y + k.H;
                        sum += covered ? 95 : modules[mv][mu] ? dark : light;
                    }
                grey[y * Width + x] = sum / (samples * samples);
            }
        // Impulse noise goes last so its specks keep the full 0 or 255; blurring after it would
        // smear them into grey.
        if (blur > 0) Blur(grey, Width, Height, blur);
        if (gaussianNoise > 0) AddGaussianNoise(grey, random, gaussianNoise);
        if (saltPepper > 0)
            for (int i = 0; i < grey.Length; i++)
                if (random.NextDouble() < saltPepper) grey[i] = random.Next(2) == 0 ? 0 : 255;
        return new Picture(name, text, ToRgba(grey));
    }

    /// <summary>A separable Gaussian blur of standard deviation <paramref name="sigma"/> pixels, edges clamped.</summary>
    private static void Blur(double[] grey, int width, int height, double sigma)
    {
        // Sigma must be above zero, or the kernel's middle becomes 0 / 0; Draw skips the blur at
        // 0. For 1.5 the radius is 5 and the kernel has 11 weights.
        int radius = (int)Math.Ceiling(3 * sigma);
        var kernel = new double[2 * radius + 1];
        for (int i = -radius; i <= radius; i++) kernel[i + radius] = Math.Exp(-i * i / (2 * sigma * sigma));
        double total = kernel.Sum();
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= total;
        var tmp = new double[grey.Length];
        // The row pass writes to tmp and the column pass reads only tmp, so no sum takes in a
        // pixel already blurred in the same pass.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                double s = 0;
                for (int i = -radius; i <= radius; i++) s += kernel[i + radius] * grey[y * width + Math.Clamp(x + i, 0, width - 1)];
                tmp[y * width + x] = s;
            }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                double s = 0;
                for (int i = -radius; i <= radius; i++) s += kernel[i + radius] * tmp[Math.Clamp(y + i, 0, height - 1) * width + x];
                grey[y * width + x] = s;
            }
    }

    private static void AddGaussianNoise(double[] grey, Random random, double sigma)
    {
        for (int i = 0; i < grey.Length; i++)
        {
            // Box-Muller transform. NextDouble can return 0 but not 1, so 1 - NextDouble keeps Log
            // away from zero.
            double u1 = 1 - random.NextDouble(), u2 = random.NextDouble();
            grey[i] += sigma * Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        }
    }

    private static byte[] ToRgba(double[] grey)
    {
        var rgba = new byte[grey.Length * 4];
        for (int i = 0; i < grey.Length; i++)
        {
            // Clamped before the cast, so noise that lifts a grey to 262 gives 255 and does not
            // wrap round.
            byte v = (byte)Math.Clamp(Math.Round(grey[i]), 0, 255);
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = v;
            rgba[4 * i + 3] = 255;
        }
        return rgba;
    }

    // The projective map that takes the four points `from` to the four points `to`.
    private static double[] Homography(Point[] from, Point[] to)
    {
        // Eight unknowns, with the ninth fixed at 1; each of the four point pairs gives two
        // equations, and column 8 holds the right-hand sides. Three corners on one line would
        // leave no usable solution.
        var a = new double[8, 9];
        for (int i = 0; i < 4; i++)
        {
            double x = from[i].X, y = from[i].Y, u = to[i].X, v = to[i].Y;
            // From u = (h0 x + h1 y + h2) / (h6 x + h7 y + 1), multiplied out so that it is linear
            // in h; v likewise.
            double[] r1 = [x, y, 1, 0, 0, 0, -u * x, -u * y, u], r2 = [0, 0, 0, x, y, 1, -v * x, -v * y, v];
            for (int j = 0; j < 9; j++) { a[2 * i, j] = r1[j]; a[2 * i + 1, j] = r2[j]; }
        }
        for (int c = 0; c < 8; c++)
        {
            // The row swap is needed for more than accuracy: row 1 starts with three zeros, so
            // without it column 1 would divide by zero.
            int pivot = c;
            for (int r = c + 1; r < 8; r++) if (Math.Abs(a[r, c]) > Math.Abs(a[pivot, c])) pivot = r;
            for (int j = 0; j < 9; j++) (a[c, j], a[pivot, j]) = (a[pivot, j], a[c, j]);
            // Clears the column above the pivot as well as below, so the end needs one division
            // per row and no back substitution.
            for (int r = 0; r < 8; r++)
            {
                if (r == c) continue;
                double f = a[r, c] / a[c, c];
                for (int j = c; j < 9; j++) a[r, j] -= f * a[c, j];
            }
        }
        var h = new double[9];
        for (int i = 0; i < 8; i++) h[i] = a[i, 8] / a[i, i];
        h[8] = 1;
        return h;
    }

    private static (double U, double V) Apply(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        return ((h[0] * x + h[1] * y + h[2]) / w, (h[3] * x + h[4] * y + h[5]) / w);
    }
}
