/*
 * A four-channel colour whose scaling and mixing round each result and clamp it to 0–255, so that
 * no channel wraps around.
 */
namespace ArViewer.ProjectService.Images;

internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);

    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba Scale(double f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);

    /// <summary>
    /// Gives a at t = 0 and b at t = 1; beyond that it extrapolates until Clamp stops it.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, double t) =>
        new(Clamp(a.R + (b.R - a.R) * t), Clamp(a.G + (b.G - a.G) * t), Clamp(a.B + (b.B - a.B) * t), Clamp(a.A + (b.A - a.A) * t));

    private static byte Clamp(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);
}
