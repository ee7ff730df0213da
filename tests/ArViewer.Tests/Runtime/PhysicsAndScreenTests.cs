/*
 * Exercises ray casts, screen reading and the freeing of unused assets against a HeadlessHost with
 * a known screen size. The expected numbers follow from small scenes: a flat square facing the
 * camera, a two-row picture, and textures that either are or are not reachable from a component.
 * Pictures and freed assets are examined after a Step.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Runtime;

public class PhysicsAndScreenTests
{
    private static Mesh Quad(float half)
    {
        var m = new Mesh { Vertices = [new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)] };
        // Two triangles share the diagonal from corner 0 to corner 2; together they cover a square
        // with sides of twice half, at z = 0.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void Screen_centre_ray_hits_the_box_sized_from_the_mesh_and_misses_beside_it()
    {
        using var host = new HeadlessHost(400, 800);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, 5);

        var link = new SceneObject("link");
        link.AddComponent<MeshRenderer>().Mesh = Quad(0.5f);
        var box = link.AddComponent<BoxCollider>();
        // The mesh was assigned before the collider was added, and no step has run yet. A half of
        // 0.5 gives 1 by 1, with no depth.
        Assert.Equal(new Vector3(1, 1, 0), box.Size);
        host.Step();

        var centre = cam.ScreenPointToRay(new Vector3(200, 400, 0));
        Assert.True(Physics.Raycast(centre, out var hit));
        Assert.Same(link.Transform, hit.Transform);
        // Rays start on the near plane.
        Assert.Equal(5f - cam.NearClipPlane, hit.Distance, 3);

        var screen = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 0));
        Assert.True(screen.X > 200 && screen.Y > 400, "up and right on screen is up and right in the world");
        // The projected point is the box's upper right corner, so 20 pixels further out on both
        // axes passes beside it.
        Assert.False(Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen.X + 20, screen.Y + 20, 0)), out _));

        link.SetActive(false);
        // The same ray as before, with no step between: deactivation must take the box out of ray
        // casts at once.
        Assert.False(Physics.Raycast(centre, out _));
    }

    [Fact]
    public void Read_pixels_copies_the_screen_with_its_bottom_left_origin()
    {
        using var host = new HeadlessHost(4, 2);
        // Top row red, bottom row blue.
        var rgba = new byte[4 * 2 * 4];
        // The picture's rows run from the top, four bytes a pixel. At x = 0, red goes to byte 0
        // and the lower row's blue to byte 18.
        for (int x = 0; x < 4; x++) { rgba[x * 4] = 255; rgba[(4 + x) * 4 + 2] = 255; }
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        host.ScreenPicture = new ScreenPicture(4, 2, rgba);
        host.Step();
        var tex = new Texture2D(4, 2, TextureFormat.RGB24);
        tex.ReadPixels(new Rect(0, 0, 4, 1), 0, 0);
        tex.Apply();
        // Screen row 0 from the bottom (blue) lands in the texture's bottom row.
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel32(0, 1));
        // GetPixel32 counts rows from the top, so y = 0 is the row that the one-pixel-high
        // rectangle did not fill; it stays black.
        Assert.Equal(new Color32(0, 0, 0), tex.GetPixel32(0, 0));
        var png = tex.EncodeToPNG();
        var back = Texture2D.Decode(png)!;
        // RGB24 stores no alpha, so the decoded picture must come back opaque.
        Assert.Equal(new Color32(0, 0, 255, 255), back.GetPixel32(3, 1));
    }

    [Fact]
    public void Unused_assets_lose_their_native_copies_and_used_ones_keep_them()
    {
        using var host = new HeadlessHost();
        var used = new Material(Shader.Standard) { MainTexture = new Texture2D(2, 2) };
        var o = new SceneObject("o");
        // This assignment is what keeps both assets: the texture is reached through the material,
        // and the material through the renderer.
        o.AddComponent<MeshRenderer>().Material = used;
        var orphan = new Texture2D(2, 2);
        Assets.UnloadUnused();
        host.Step();
        Assert.Contains(orphan, host.Renderer.Freed);
        Assert.DoesNotContain(used.MainTexture, host.Renderer.Freed);
        Assert.DoesNotContain(used, host.Renderer.Freed);
    }

    private sealed class PixelHolder : Component
    {
        public byte[] Pixels = new byte[2_000_000];
        public int[] Samples = new int[100_000];
        public Texture2D? Picture;
    }

    [Fact]
    public void Finding_used_assets_passes_over_plain_arrays_without_walking_them_and_still_finds_the_rest()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder").AddComponent<PixelHolder>();
        holder.Picture = new Texture2D(2, 2);
        var orphan = new Texture2D(2, 2);
        // An unmeasured first sweep takes any one-time allocations, so the second is measured
        // alone.
        Assets.UnloadUnused();
        // The counter covers the current thread alone, so tests running beside this one do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assets.UnloadUnused();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step();
        // The limit is 262,144 bytes, well below the 2,000,000 bytes of Pixels, so even one copy
        // of that array would break it.
        Assert.True(allocated < 256 * 1024, $"finding the used assets allocated {allocated} bytes");
        Assert.Contains(orphan, host.Renderer.Freed);
        Assert.DoesNotContain(holder.Picture, host.Renderer.Freed);
    }
}
