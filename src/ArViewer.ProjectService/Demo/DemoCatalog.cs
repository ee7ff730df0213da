/*
 * Pairs the metadata of each demo project with the function that builds its model. The table is
 * fixed, but no model exists until a caller invokes Build with a ModelContext, so the addresses
 * inside a model follow the running service. DemoContent.Projects copies id, code, name, type and
 * list flag into the public form; description, marker size and builder stay internal.
 */
using ArViewer.ProjectService.Demo.Models;

namespace ArViewer.ProjectService.Demo;

/// <summary>Everything that defines one demo project; the model is built per base address.</summary>
internal sealed record DemoProject(
    int Id, string Code, string Name, string Type, string Description, int MarkerWidth, int MarkerHeight,
    bool InUserList, Func<ModelContext, BuiltModel> Build);

internal static class DemoCatalog
{
    /// <summary>
    /// The codes are constants, so filling this list doesn't trigger DemoContent's static
    /// initialiser, which itself reads All. Only the marker-based entries carry a marker size and
    /// InUserList = true; the rest pass 0, 0 and false.
    /// </summary>
    public static IReadOnlyList<DemoProject> All { get; } =
    [
        new(101, DemoContent.ArmchairCode, "Armchair", "markerless horizontal",
            "A cosy fabric armchair to place on the floor, with quiet background music.", 0, 0, false, FurnitureModels.Armchair),
        new(102, DemoContent.PictureCode, "Framed Picture", "markerless vertical",
            "A digital picture frame for the wall that plays a video; tap the name plate to learn more.", 0, 0, false, WallModels.FramedPicture),
        new(103, DemoContent.LampCode, "Desk Lamp", "marker-based",
            "A desk lamp with a warm bulb and a reading spot, standing on its printed marker.", 20, 20, true, LightModels.DeskLamp),
        new(104, DemoContent.GlobeCode, "Globe", "3d",
            "A tilted desk globe to turn and zoom; tap the Earth to open its page.", 0, 0, false, LightModels.Globe),
        new(105, DemoContent.TableCode, "Coffee Table", "marker-based",
            "A wooden coffee table with a vase and a green-screen video standing on it.", 25, 25, true, FurnitureModels.CoffeeTable),
        new(106, DemoContent.PlantCode, "Potted Plant", "marker-based",
            "A leafy plant in a terracotta pot under a grow light, with a gentle tone.", 15, 15, true, NatureModels.PottedPlant),
        new(107, DemoContent.BookshelfCode, "Bookshelf", "markerless",
            "A wall bookshelf with coloured books and a spot light; tap the red book.", 0, 0, false, WallModels.Bookshelf),
        new(108, DemoContent.HologramCode, "Hologram Projector", "hologram",
            "A projector showing a keyed video; its type is one the app does not know.", 0, 0, false, NatureModels.HologramProjector),
    ];
}
