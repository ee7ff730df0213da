/*
 * Turns hex colours and angles in degrees into the vectors and quaternions that the model builders
 * pass to GltfBuilder. Materials and lights use separate conversions, so Color and Light aren't
 * interchangeable.
 */
using System.Numerics;
using ArViewer.ProjectService.Images;

namespace ArViewer.ProjectService.Demo.Models;

/// <summary>Shared colours and rotations of the demo models.</summary>
internal static class Palette
{
    /// <summary>A material factor for a colour picked as sRGB hex: glTF's factors are linear.</summary>
    public static Vector4 Color(uint rgb) => new(Linear(rgb >> 16), Linear(rgb >> 8), Linear(rgb), 1f);

    /// <summary>
    /// Scales the bytes to 0..1 without the sRGB curve: 0x80 becomes 0.502 here but about 0.216 in
    /// Color.
    /// </summary>
    public static Vector3 Light(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>
    /// Masks to the low eight bits, so Color can pass shifted values with higher channels still in
    /// them.
    /// </summary>
    private static float Linear(uint channel)
    {
        float c = (channel & 255) / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Factor and texture are multiplied, so white leaves a texture's own colours unchanged.
    /// </summary>
    public static readonly Vector4 White = Vector4.One;
    public static readonly Rgba WoodLight = Rgba.Hex(0xC89B6D);
    public static readonly Rgba WoodDark = Rgba.Hex(0x7A4E2D);

    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180);

    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
}
