/*
 * Builds the framed picture and the bookshelf, with depth along Z and the wall behind them at
 * negative Z. The picture is centred on its root, while the bookshelf's root is at the middle of
 * its lower edge. Flat layers are kept apart by small Z steps. Tap links and the video refer to
 * parts by node name, so those names must agree with the extras.
 */
using System.Numerics;
using ArViewer.ProjectService.Gltf;
using ArViewer.ProjectService.Images;
using SharpGLTF.Schema2;
using static ArViewer.ProjectService.Demo.Models.Palette;

namespace ArViewer.ProjectService.Demo.Models;

/// <summary>Models that hang on a wall; their front faces +Z.</summary>
internal static class WallModels
{
    public static BuiltModel FramedPicture(ModelContext ctx)
    {
        var b = new GltfBuilder("FramedPicture");
        var wood = b.Material("Dark_Frame", White, Textures.Wood(WoodDark, Rgba.Hex(0x3B2414)));
        var root = b.Root("Framed_Picture");
        // The rails span the full 0.84 width and the side pieces fit between them, leaving an
        // opening of 0.72 by 0.48, exactly the canvas size.
        var frame = new MeshData()
            .Add(Shapes.Box(0.84f, 0.06f, 0.04f), new Vector3(0, 0.27f, 0))
            .Add(Shapes.Box(0.84f, 0.06f, 0.04f), new Vector3(0, -0.27f, 0))
            .Add(Shapes.Box(0.06f, 0.48f, 0.04f), new Vector3(-0.39f, 0, 0))
            .Add(Shapes.Box(0.06f, 0.48f, 0.04f), new Vector3(0.39f, 0, 0));
        b.Part(root, "Frame", frame, wood, Vector3.Zero);
        b.Part(root, "Canvas", Shapes.Plane(0.72f, 0.48f), b.Material("Landscape", White, Textures.Landscape(102)), new(0, 0, 0.001f));
        // Lies 0.003 in front of the canvas, since surfaces at equal depth would flicker. Being
        // smaller, it leaves a canvas border of 0.04 at the sides and 0.06 above and below.
        b.Part(root, "Video_Plane", Shapes.Plane(0.64f, 0.36f), b.Material("Video_Screen", Color(0x101010)), new(0, 0, 0.004f));
        // Hangs below the frame: its top is at -0.315 and the frame ends at -0.30.
        b.Part(root, "Nameplate", Shapes.Box(0.22f, 0.05f, 0.01f), b.Material("Brass", Color(0xC9A227)), new(0, -0.34f, 0.01f));
        // Cylinders stand along Y; the quarter turn lays the hook along Z, towards the wall.
        b.Part(root, "Wall_Hook", Shapes.Cylinder(0.01f, 0.03f, 8), b.Material("Steel", Color(0x8D99AE)), new(0, 0.33f, -0.01f), AboutX(90));
        var extras = new SceneExtras();
        extras.Videos.Add(("Video_Plane", ctx.Video));
        extras.Links.Add(("Nameplate", ctx.WebPage));
        return new(b.Model, extras);
    }

    public static BuiltModel Bookshelf(ModelContext ctx)
    {
        var b = new GltfBuilder("Bookshelf");
        var wood = b.Material("Pine", White, Textures.Wood(Rgba.Hex(0xE0C097), Rgba.Hex(0xB08055)));
        var root = b.Root("Bookshelf");
        b.Part(root, "Side_Left", Shapes.Box(0.03f, 0.9f, 0.25f), wood, new(-0.46f, 0.45f, 0));
        b.Part(root, "Side_Right", Shapes.Box(0.03f, 0.9f, 0.25f), wood, new(0.46f, 0.45f, 0));
        var shelves = new MeshData();
        // The lowest board covers 0 to 0.03 and the highest 0.87 to 0.9, flush with the side
        // panels. The width of 0.89 fills the gap between the sides, whose inner faces are at
        // ±0.445.
        foreach (var y in new[] { 0.015f, 0.3f, 0.6f, 0.885f })
            shelves.Add(Shapes.Box(0.89f, 0.03f, 0.25f), new Vector3(0, y, 0));
        b.Part(root, "Shelves", shelves, wood, Vector3.Zero);
        // Its front face is at -0.125, where the boards end, so the panel closes the back without
        // cutting into them.
        b.Part(root, "Back_Panel", Shapes.Box(0.95f, 0.9f, 0.01f), b.Material("Back_Board", Color(0x8C6A4F)), new(0, 0.45f, -0.13f));
        (string Name, uint Color, float Height)[] books =
        [
            ("Book_Red", 0xC0392B, 0.22f), ("Book_Blue", 0x2E86C1, 0.25f), ("Book_Green", 0x229954, 0.2f),
            ("Book_Yellow", 0xF1C40F, 0.24f), ("Book_Purple", 0x7D3C98, 0.21f), ("Book_Teal", 0x17A589, 0.26f),
        ];
        // Books run left to right in list order from -0.4 to -0.125; a step of 0.055 against a
        // width of 0.045 leaves gaps of 0.01.
        var x = -0.4f;
        foreach (var (name, color, height) in books)
        {
            // Adding half the height to 0.03 stands each book on the lowest board: the red one,
            // 0.22 high, is centred at 0.14.
            b.Part(root, name, Shapes.Box(0.045f, height, 0.18f), b.Material(name, Color(color)), new(x, 0.03f + height / 2, 0.01f));
            x += 0.055f;
        }
        // Placed above and in front of the shelf, and pitched down 55 degrees so that it shines
        // back onto the books.
        var spot = b.Empty(root, "Shelf_Spot", new(0, 1.2f, 0.6f), AboutX(-55));
        b.Light(spot, PunctualLightType.Spot, Light(0xFFF1D6), 4f, range: 3f, innerCone: 0.3f, outerCone: 0.75f);
        var extras = new SceneExtras();
        extras.Links.Add(("Book_Red", ctx.WebPage));
        return new(b.Model, extras);
    }
}
