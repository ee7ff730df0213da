/*
 * Builds the armchair and the coffee table as glTF scenes made of simple solids. Each builder
 * starts its own GltfBuilder, hangs named parts under one root whose origin is on the floor, adds
 * a light, and returns the model with its SceneExtras. Media addresses come from the ModelContext
 * and end up in the extras, not in the model itself.
 */
using System.Numerics;
using ArViewer.ProjectService.Gltf;
using ArViewer.ProjectService.Images;
using SharpGLTF.Schema2;
using static ArViewer.ProjectService.Demo.Models.Palette;

namespace ArViewer.ProjectService.Demo.Models;

internal static class FurnitureModels
{
    public static BuiltModel Armchair(ModelContext ctx)
    {
        var b = new GltfBuilder("Armchair");
        var fabric = b.Material("Red_Fabric", White, Textures.Fabric(Rgba.Hex(0xB23A48)));
        var wood = b.Material("Oak", White, Textures.Wood(WoodLight, WoodDark));
        var root = b.Root("Armchair");
        // Heights stack from the floor: legs 0 to 0.37, seat 0.37 to 0.47, cushion from 0.47.
        // Changing one thickness means moving the parts above it.
        b.Part(root, "Seat", Shapes.Box(0.64f, 0.1f, 0.58f), fabric, new(0, 0.42f, 0));
        b.Part(root, "Cushion", Shapes.Box(0.54f, 0.08f, 0.5f), b.Material("Cream_Cushion", Color(0xF2E8CF)), new(0, 0.51f, 0.02f));
        // A negative turn about X carries +Y towards -Z, so the backrest leans away from the
        // sitter, who faces +Z.
        b.Part(root, "Backrest", Shapes.Box(0.64f, 0.56f, 0.1f), fabric, new(0, 0.74f, -0.26f), AboutX(-8));
        b.Part(root, "Armrest_Left", Shapes.Box(0.08f, 0.2f, 0.54f), fabric, new(-0.32f, 0.57f, 0));
        b.Part(root, "Armrest_Right", Shapes.Box(0.08f, 0.2f, 0.54f), fabric, new(0.32f, 0.57f, 0));
        b.Part(root, "Legs", FourLegs(0.28f, 0.25f, 0.025f, 0.37f), wood, new(0, 0.185f, 0));
        // glTF lights shine along their node's -Z; turned by -50 degrees about X this points down
        // and back. A directional light ignores the node's position.
        var sun = b.Empty(root, "Sun", new(1.5f, 3f, 2f), AboutX(-50));
        b.Light(sun, PunctualLightType.Directional, Light(0xFFF4E0), 2.5f);
        var extras = new SceneExtras();
        extras.Audio.Add(ctx.Audio);
        return new(b.Model, extras);
    }

    public static BuiltModel CoffeeTable(ModelContext ctx)
    {
        var b = new GltfBuilder("CoffeeTable");
        var wood = b.Material("Walnut", White, Textures.Wood(Rgba.Hex(0xA0704A), Rgba.Hex(0x4E3020)));
        var root = b.Root("Coffee_Table");
        b.Part(root, "Tabletop", Shapes.Box(1.0f, 0.05f, 0.6f), wood, new(0, 0.425f, 0));
        b.Part(root, "Lower_Shelf", Shapes.Box(0.9f, 0.03f, 0.5f), wood, new(0, 0.12f, 0));
        b.Part(root, "Legs", FourLegs(0.46f, 0.26f, 0.03f, 0.4f), b.Material("Black_Metal", Color(0x222222)), new(0, 0.2f, 0));
        b.Part(root, "Vase", Shapes.Frustum(0.05f, 0.035f, 0.18f), b.Material("Blue_Glaze", Color(0x2F6690)), new(0.35f, 0.54f, 0.1f));
        // The three blooms are merged into one mesh, so they share a node and a material; the
        // offsets are relative to that node.
        var flowers = new MeshData()
            .Add(Shapes.Sphere(0.03f, 12, 6), new Vector3(0, 0.03f, 0))
            .Add(Shapes.Sphere(0.025f, 12, 6), new Vector3(0.03f, 0, 0.01f))
            .Add(Shapes.Sphere(0.025f, 12, 6), new Vector3(-0.025f, -0.01f, -0.015f));
        b.Part(root, "Flowers", flowers, b.Material("Yellow_Petals", Color(0xFFC93C)), new(0.35f, 0.67f, 0.1f));
        // The lower edge lies at 0.59 - 0.135 = 0.455, just above the tabletop's surface at 0.45.
        b.Part(root, "Chroma_Screen", Shapes.Plane(0.48f, 0.27f), b.Material("Chroma_Screen", White, doubleSided: true),
            new(-0.15f, 0.59f, -0.05f));
        // At -75 degrees the beam falls almost straight down: over the 0.95 drop to the tabletop
        // it moves back about 0.25, from z = 0.3 to near the centre.
        var spot = b.Empty(root, "Table_Spot", new(0, 1.4f, 0.3f), AboutX(-75));
        b.Light(spot, PunctualLightType.Spot, Light(0xFFE8C0), 6f, range: 5f, innerCone: 0.2f, outerCone: 0.6f);
        var extras = new SceneExtras();
        // The link is by name only, so this text must stay equal to the name of the part above.
        extras.ChromaVideos.Add(("Chroma_Screen", ctx.ChromaVideo));
        return new(b.Model, extras);
    }

    /// <summary>Four legs at (±x, ±z), centred on y = 0.</summary>
    public static MeshData FourLegs(float x, float z, float radius, float height)
    {
        // Because the legs are centred on y = 0, the caller lifts the node by half the height, as
        // the armchair does with 0.37 and 0.185.
        var legs = new MeshData();
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
                legs.Add(Shapes.Cylinder(radius, height, 12), new Vector3(sx * x, 0, sz * z));
        return legs;
    }
}
