/*
 * Builds the desk lamp and the globe, which differ in how they place their lights and moving
 * parts. A light sits either on a visible part, like the bulb, or on an empty node that only
 * supplies position and direction. The globe groups its axis and sphere under a tilted empty node,
 * so both take the tilt from their parent.
 */
using System.Numerics;
using ArViewer.ProjectService.Gltf;
using ArViewer.ProjectService.Images;
using SharpGLTF.Schema2;
using static ArViewer.ProjectService.Demo.Models.Palette;

namespace ArViewer.ProjectService.Demo.Models;

internal static class LightModels
{
    public static BuiltModel DeskLamp(ModelContext ctx)
    {
        var b = new GltfBuilder("DeskLamp");
        var metal = b.Material("Black_Enamel", Color(0x1F2937));
        var root = b.Root("Desk_Lamp");
        b.Part(root, "Base", Shapes.Cylinder(0.12f, 0.03f), metal, new(0, 0.015f, 0));
        b.Part(root, "Switch", Shapes.Box(0.03f, 0.015f, 0.02f), b.Material("Red_Switch", Color(0xD62828)), new(0.07f, 0.036f, 0.05f));
        // The stem spans 0.03 to 0.48: it starts on top of the base and ends inside the shade,
        // which covers 0.42 to 0.58.
        b.Part(root, "Stem", Shapes.Cylinder(0.012f, 0.45f, 12), b.Material("Chrome", Color(0xC0C7D0)), new(0, 0.255f, 0));
        b.Part(root, "Shade", Shapes.Frustum(0.16f, 0.07f, 0.16f, 32),
            b.Material("Linen_Shade", White, Textures.Fabric(Rgba.Hex(0xF4E3B2)), doubleSided: true), new(0, 0.5f, 0));
        var bulb = b.Part(root, "Bulb", Shapes.Sphere(0.04f), b.Material("Warm_Glass", Color(0xFFF3B0)), new(0, 0.47f, 0));
        b.Light(bulb, PunctualLightType.Point, Light(0xFFD27F), 3f, range: 4f);
        // Turning -Z by -90 degrees about X gives -Y, so the spot shines straight down from the
        // level of the shade's lower rim.
        var spot = b.Empty(root, "Reading_Spot", new(0, 0.42f, 0), AboutX(-90));
        b.Light(spot, PunctualLightType.Spot, Light(0xFFF0D0), 5f, range: 3f, innerCone: 0.25f, outerCone: 0.7f);
        return new(b.Model, new SceneExtras());
    }

    public static BuiltModel Globe(ModelContext ctx)
    {
        var b = new GltfBuilder("Globe");
        var brass = b.Material("Brass", Color(0xB8860B));
        var root = b.Root("Globe");
        b.Part(root, "Stand_Base", Shapes.Frustum(0.12f, 0.08f, 0.04f), b.Material("Walnut", White, Textures.Wood(WoodLight, WoodDark)),
            new(0, 0.02f, 0));
        b.Part(root, "Stand_Pillar", Shapes.Cylinder(0.015f, 0.1f, 12), brass, new(0, 0.09f, 0));
        // The children sit at zero offset, so they turn about the sphere's centre. The axis is
        // 0.42 long against a diameter of 0.36 and shows 0.03 at each pole.
        var tilt = b.Empty(root, "Tilt", new(0, 0.3f, 0), AboutZ(23.5f));
        b.Part(tilt, "Axis", Shapes.Cylinder(0.006f, 0.42f, 8), brass, Vector3.Zero);
        b.Part(tilt, "Earth", Shapes.Sphere(0.18f, 32, 16), b.Material("Earth_Map", White, Textures.Earth()), Vector3.Zero);
        // The right-hand rotation applies first: pitch down 35 degrees, then yaw by -45. The light
        // then shines along about (0.58, -0.57, -0.58), from the node's place towards the globe.
        var sun = b.Empty(root, "Globe_Sun", new(-2f, 2f, 2f), AboutY(-45) * AboutX(-35));
        b.Light(sun, PunctualLightType.Directional, Light(0xFFFFF0), 3f);
        var extras = new SceneExtras();
        // "Earth" is the sphere's node name; renaming the part without this entry would leave the
        // link without an object.
        extras.Links.Add(("Earth", ctx.WebPage));
        return new(b.Model, extras);
    }
}
