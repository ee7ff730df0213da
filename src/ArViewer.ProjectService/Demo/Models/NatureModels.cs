/*
 * Builds the potted plant and the hologram projector from solids stacked on a root at ground
 * level. The plant's leaves are placed by a loop that winds them up the stem, and its extras carry
 * a sound. The projector's extras tie a chroma video to its upright plane by node name.
 */
using System.Numerics;
using ArViewer.ProjectService.Gltf;
using ArViewer.ProjectService.Images;
using SharpGLTF.Schema2;
using static ArViewer.ProjectService.Demo.Models.Palette;

namespace ArViewer.ProjectService.Demo.Models;

internal static class NatureModels
{
    public static BuiltModel PottedPlant(ModelContext ctx)
    {
        var b = new GltfBuilder("PottedPlant");
        var root = b.Root("Potted_Plant");
        b.Part(root, "Pot", Shapes.Frustum(0.1f, 0.14f, 0.2f), b.Material("Terracotta", Color(0xC0603A)), new(0, 0.1f, 0));
        b.Part(root, "Soil", Shapes.Cylinder(0.13f, 0.01f), b.Material("Soil", Color(0x3E2723)), new(0, 0.195f, 0));
        b.Part(root, "Stem", Shapes.Cylinder(0.012f, 0.3f, 10), b.Material("Stem_Green", Color(0x2E7D32)), new(0, 0.35f, 0));
        var leaf = b.Material("Leaf", White, Textures.Leaf(), doubleSided: true);
        // Six leaves at 0, 60 to 300 degrees, each 0.035 higher than the last, from 0.28 to 0.455,
        // form a spiral.
        for (var i = 0; i < 6; i++)
        {
            float angle = i * 60f, height = 0.28f + i * 0.035f;
            // AboutZ acts first and raises the leaf's outer end by 25 degrees; AboutY then swings
            // it round the stem. In the reverse order each leaf would tilt towards the same side.
            var rotation = AboutY(angle) * AboutZ(25);
            // The offset uses the yaw alone, so the tilt doesn't alter the leaf's height. For i =
            // 1 it is about (0.045, 0, -0.078).
            var offset = Vector3.Transform(new Vector3(0.09f, 0, 0), AboutY(angle));
            // Scale applies before rotation, so the sphere is flattened in its own axes to
            // half-sizes 0.1, 0.012 and 0.04.
            b.Part(root, $"Leaf_{i + 1}", Shapes.Sphere(0.1f, 16, 8), leaf, offset + new Vector3(0, height, 0),
                rotation, new Vector3(1f, 0.12f, 0.4f));
        }
        // No rotation is given, since a point light shines in all directions.
        var grow = b.Empty(root, "Grow_Light", new(0, 0.9f, 0));
        b.Light(grow, PunctualLightType.Point, Light(0xE0B0FF), 2f, range: 2f);
        var extras = new SceneExtras();
        extras.Audio.Add(ctx.Audio);
        return new(b.Model, extras);
    }

    public static BuiltModel HologramProjector(ModelContext ctx)
    {
        var b = new GltfBuilder("HologramProjector");
        var root = b.Root("Hologram_Projector");
        b.Part(root, "Pedestal", Shapes.Cylinder(0.15f, 0.08f, 32), b.Material("Brushed_Steel", White, Textures.Fabric(Rgba.Hex(0x9AA5B1))),
            new(0, 0.04f, 0));
        b.Part(root, "Emitter", Shapes.Frustum(0.08f, 0.04f, 0.04f), b.Material("Cyan_Glow", Color(0x00E5FF)), new(0, 0.1f, 0));
        // The plane's lower edge is at 0.1475, clear of the glow sphere, whose top is at 0.14.
        b.Part(root, "Hologram_Plane", Shapes.Plane(0.4f, 0.225f), b.Material("Hologram_Screen", White, doubleSided: true),
            new(0, 0.26f, 0));
        var glow = b.Part(root, "Emitter_Glow", Shapes.Sphere(0.015f, 8, 4), b.Material("Glow_Core", Color(0xB2FFFF)), new(0, 0.125f, 0));
        b.Light(glow, PunctualLightType.Point, Light(0x00E5FF), 1.5f, range: 1.5f);
        var extras = new SceneExtras();
        extras.ChromaVideos.Add(("Hologram_Plane", ctx.ChromaVideo));
        return new(b.Model, extras);
    }
}
