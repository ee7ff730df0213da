using System.Numerics;
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// One ground's shadow for a frame: the models that cast on it, its plane, and the views that draw
/// and read its maps. Kept from frame to frame (nothing allocated once it has grown).
/// </summary>
internal sealed class GroundPlan
{
    public List<Renderer> Casters { get; } = new();
    public ShadowMaps.Target ContactMap { get; } = new();

    /// <summary>The ground's shadow as a picture of the quad (opacity in alpha), drawn when the maps change.</summary>
    public Raylib_cs.RenderTexture2D Picture { get; private set; }

    /// <summary>Makes the picture at a size; true when it was made anew (and so must be drawn).</summary>
    public bool EnsurePicture(int size)
    {
        if (Picture.Id != 0 && Picture.Texture.Width == size) return false;
        FreePicture();
        Picture = Raylib_cs.Raylib.LoadRenderTexture(size, size);
        Raylib_cs.Raylib.SetTextureFilter(Picture.Texture, Raylib_cs.TextureFilter.Bilinear);
        return true;
    }

    public void FreePicture()
    {
        if (Picture.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(Picture);
        Picture = default;
    }
    public Bounds Bounds { get; private set; }
    public Vector3 Origin { get; private set; }
    public Vector3 Normal { get; private set; }
    public Matrix4x4 ContactView { get; private set; }
    public Matrix4x4 ContactProjection { get; private set; }
    public ShadowMaps.Contact ContactLook { get; private set; }

    /// <summary>The ground surface's world transform (a unit quad in XZ, scaled and turned onto the ground).</summary>
    public Matrix4x4 Quad { get; private set; }

    private GroundShadow? _shadow;

    /// <summary>The ground shadow this plan was last collected for.</summary>
    public GroundShadow Shadow => _shadow!;

    /// <summary>Finds the models of <paramref name="shadow"/> a camera with <paramref name="mask"/> draws; false when there are none.</summary>
    public bool Collect(GroundShadow shadow, RenderScene scene, int mask)
    {
        _shadow = shadow;
        Casters.Clear();
        bool any = false;
        var bounds = default(Bounds);
        foreach (var r in scene.Renderers)
        {
            if (r.Mesh is not { IsReleased: false } || (mask & (1 << r.SceneObject.Layer)) == 0 || Owner(r, scene.GroundShadows) != shadow) continue;
            var b = r.Bounds;
            bounds = any ? bounds.Encapsulate(b) : b;
            any = true;
            Casters.Add(r);
        }
        if (!any) return false;
        Bounds = bounds;
        if (shadow.AtBoundsBottom)
        {
            Normal = Vector3.UnitY;
            Origin = new Vector3(bounds.Center.X, bounds.Min.Y, bounds.Center.Z);
        }
        else
        {
            Normal = Vector3.Normalize(shadow.Transform.Up);
            Origin = shadow.Transform.Position;
        }
        return true;
    }

    // The nearest ground shadow above a renderer (a model under a ground nested in another is that one's).
    private static GroundShadow? Owner(Renderer r, List<GroundShadow> shadows)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
            foreach (var s in shadows)
                if (s.SceneObject == t.SceneObject) return s;
        return null;
    }

    /// <summary>Lays out the contact view and the ground's surface for light going along <paramref name="light"/>.</summary>
    public void Layout(Vector3 light, int taps)
    {
        var n = Normal;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, n));
        var w = Vector3.Cross(u, n);
        // The models' footprint and height over the ground, in the ground's axes around the origin's foot.
        var centre = Bounds.Center - Vector3.Dot(Bounds.Center - Origin, n) * n;
        float footprint = 0, height = 0.01f;
        float uMin = 0, uMax = 0, wMin = 0, wMax = 0;
        float down = Vector3.Dot(light, n);
        for (int i = 0; i < 8; i++)
        {
            var corner = Corner(i);
            var d = corner - centre;
            float above = Vector3.Dot(d, n);
            height = MathF.Max(height, above);
            float cu = Vector3.Dot(d, u), cw = Vector3.Dot(d, w);
            footprint = MathF.Max(footprint, MathF.Max(MathF.Abs(cu), MathF.Abs(cw)));
            // Where the key light lays this corner on the ground (a light almost along the ground: five heights at most).
            var along = down < -0.15f ? d - light * (above / down) : d + (light - Vector3.Dot(light, n) * n) * 5 * MathF.Max(above, 0);
            float su = Vector3.Dot(along, u), sw = Vector3.Dot(along, w);
            uMin = MathF.Min(uMin, MathF.Min(cu, su)); uMax = MathF.Max(uMax, MathF.Max(cu, su));
            wMin = MathF.Min(wMin, MathF.Min(cw, sw)); wMax = MathF.Max(wMax, MathF.Max(cw, sw));
        }
        float softness = Math.Clamp(_shadow!.Softness, 0, 1);
        float blurWorld = (0.06f + 0.2f * softness) * MathF.Max(footprint, 0.5f * height);
        float spread = footprint * 1.1f + blurWorld * 1.5f + 0.01f;
        // Seen from a little under the ground, looking up; what dips a hair below the ground still counts.
        float under = 0.1f * height;
        ContactView = Matrix4x4.CreateLookAt(centre - n * under, centre, w);
        ContactProjection = Matrix4x4.CreateOrthographic(2 * spread, 2 * spread, under - 0.01f * height, under + height);
        float blur = blurWorld / (2 * spread);
        ContactLook = new ShadowMaps.Contact(ContactView * ContactProjection, Math.Clamp(_shadow.Intensity, 0, 1), blur, taps);

        // The surface covers the contact shadow and the key light's, with room for its fade at the edges.
        uMin = MathF.Min(uMin, -spread); uMax = MathF.Max(uMax, spread);
        wMin = MathF.Min(wMin, -spread); wMax = MathF.Max(wMax, spread);
        float hu = (uMax - uMin) / 2 * 1.35f, hw = (wMax - wMin) / 2 * 1.35f;
        var middle = centre + u * ((uMin + uMax) / 2) + w * ((wMin + wMax) / 2) + n * 0.0005f;
        var basis = new Matrix4x4(u.X, u.Y, u.Z, 0, n.X, n.Y, n.Z, 0, w.X, w.Y, w.Z, 0, 0, 0, 0, 1);
        Quad = Matrix4x4.CreateScale(2 * hu, 1, 2 * hw) * basis * Matrix4x4.CreateTranslation(middle);
    }

    private Vector3 Corner(int i) => new(
        (i & 1) == 0 ? Bounds.Min.X : Bounds.Max.X,
        (i & 2) == 0 ? Bounds.Min.Y : Bounds.Max.Y,
        (i & 4) == 0 ? Bounds.Min.Z : Bounds.Max.Z);

    /// <summary>
    /// An orthographic view along the light fitted to <paramref name="bounds"/>, deep enough to reach
    /// the ground where the light lays their shadow.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) LightView(Bounds bounds, Vector3 light, Vector3 ground)
    {
        float r = MathF.Max(bounds.Extents.Length(), 0.01f);
        var up = MathF.Abs(Vector3.Dot(light, Vector3.UnitY)) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(bounds.Center - light * 2 * r, bounds.Center, up);
        float slope = MathF.Max(MathF.Abs(Vector3.Dot(light, ground)), 0.15f);
        return (view, Matrix4x4.CreateOrthographic(2 * r, 2 * r, 0, 3 * r + 2 * r / slope));
    }
}
