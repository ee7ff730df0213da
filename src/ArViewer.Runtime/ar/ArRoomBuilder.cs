/*
 * Turns the plain data of a room into a tree: a root carrying the ArRoomView, with Contents and
 * Backdrop as siblings under it so that the view can switch one off and the other on. While
 * building, it fills the view's picture map and light list, which the view later uses to swap
 * textures, remove pictures and scale lights for the torch. The view also calls back here after
 * the build, to add a printed marker and to fetch the blank card.
 */
using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// Builds the scene objects of a room on <see cref="Layers.ArBackground"/>: textured surfaces,
/// table legs and cabinet bodies under the tops, framed pictures, two lights and the backdrop.
/// Main thread.
/// </summary>
public static class ArRoomBuilder
{
    private static Texture2D? _blank;

    /// <summary>
    /// Builds <paramref name="room"/>; <paramref name="pictureTextures"/> gives the picture of a
    /// poster or print (null: the picture's own texture, or a blank card until one is set).
    /// </summary>
    public static ArRoomView Build(ArRoom room, Func<RoomPicture, Texture2D?>? pictureTextures = null, SceneObject? parent = null)
    {
        var root = new SceneObject("AR Room", parent) { Layer = Layers.ArBackground };
        var view = root.AddComponent<ArRoomView>();
        view.Room = room;
        var contents = Child(root, "Contents");
        view.Contents = contents;
        // Numbers follow list order from 1, so reordering a room's surfaces changes the seed each
        // one's texture is made with.
        int seed = 1;
        foreach (var surface in room.Surfaces) AddSurface(contents, surface, seed++);
        foreach (var picture in room.Pictures)
        {
            // Must come before AddPicture, which sizes the quad from the texture's aspect. A null
            // result leaves the picture's own texture in place.
            if (pictureTextures?.Invoke(picture) is { } texture) picture.Texture = texture;
            AddPicture(view, contents, picture);
        }
        AddLights(view, contents, room.Light);
        view.Backdrop = Backdrop(root);
        return view;
    }

    internal static void AddPicture(ArRoomView view, SceneObject contents, RoomPicture picture)
    {
        var obj = Child(contents, picture.Name);
        obj.Transform.SetPositionAndRotation(picture.Pose.Position, picture.Pose.Rotation);
        var renderer = obj.AddComponent<MeshRenderer>();
        // Height follows the texture: 0.2 m wide with a 400 x 200 texture gives 0.1 m, and no
        // texture gives a square. A later texture change therefore needs a new mesh as well.
        renderer.Mesh = RoomMeshes.Quad(picture.Width, picture.Height, picture.Name);
        renderer.Material = new Material(Shader.Standard) { Name = picture.Name, MainTexture = picture.Texture ?? BlankPicture() };
        view.PictureRenderers[picture] = renderer;
        // A white card or paper margin behind the picture, as printed things have.
        var card = Child(obj, "card");
        // The picture faces local +Y, so 1 mm down is behind it and the two quads don't share a
        // plane. A marker printed 2 mm above a table still has its card 1 mm clear of the top.
        card.Transform.LocalPosition = new Vector3(0, -0.001f, 0);
        // The margin is per side: a 0.2 m wide QR poster gets a 0.28 m wide card.
        float margin = picture.Kind == RoomPictureKind.QrPoster ? 0.04f : 0.015f;
        Draw(card, RoomMeshes.Quad(picture.Width + margin * 2, picture.Height + margin * 2, "card"), Plain(new Color(0.96f, 0.96f, 0.94f)));
    }

    /// <summary>A light grey card shown while a picture has no texture.</summary>
    internal static Texture2D BlankPicture()
    {
        // One card serves every picture without a texture; it is made again only once the earlier
        // one has been released.
        if (_blank is { IsReleased: false }) return _blank;
        _blank = new Texture2D(4, 4) { Name = "blank picture" };
        _blank.SetPixels32(Enumerable.Repeat(new Color32(225, 225, 225), 16).ToArray());
        _blank.Apply();
        _blank.Retain();
        return _blank;
    }

    private static void AddSurface(SceneObject contents, RoomSurface surface, int seed)
    {
        var obj = Child(contents, surface.Name);
        obj.Transform.SetPositionAndRotation(surface.Pose.Position, surface.Pose.Rotation);
        // Bounds are in surface space, so size.X runs along local x and size.Y along local z.
        var (min, max) = Polygon2D.Bounds(surface.Polygon);
        var size = max - min;
        var texture = RoomTextures.For(surface.Texture, surface.Color, size.X, size.Y, seed);
        Draw(obj, RoomMeshes.Polygon(surface.Polygon, surface.Name), new Material(Shader.Standard) { Name = surface.Name, MainTexture = texture });
        if (surface.Alignment != PlaneAlignment.HorizontalUp) return;
        // World height doubles as the distance down to the floor, which holds only for a floor at
        // Y = 0. A table at 0.75 gets legs centred at -0.375, reaching exactly from the top to the
        // floor.
        float top = surface.Pose.Position.Y;
        var darker = new Color(surface.Color.R * 0.75f, surface.Color.G * 0.75f, surface.Color.B * 0.75f);
        var centre = (min + max) / 2;
        if (surface.Kind == RoomSurfaceKind.Table)
        {
            // Spans -0.002 to -0.042, staying 2 mm below the surface so the faces don't coincide.
            Box(obj, "top edge", new Vector3(centre.X, -0.022f, centre.Y), new Vector3(size.X, 0.04f, size.Y), darker);
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                Box(obj, "leg", new Vector3(centre.X + sx * (size.X / 2 - 0.05f), -top / 2, centre.Y + sz * (size.Y / 2 - 0.05f)),
                    new Vector3(0.05f, top, 0.05f), darker);
        }
        else if (surface.Kind == RoomSurfaceKind.Shelf)
        {
            // For a top at 0.8 the body runs from -0.01 down to -0.8, on the floor.
            Box(obj, "body", new Vector3(centre.X, -top / 2 - 0.005f, centre.Y), new Vector3(size.X - 0.01f, top - 0.01f, size.Y - 0.01f), darker);
        }
    }

    private static void AddLights(ArRoomView view, SceneObject contents, float level)
    {
        var window = Child(contents, "window light");
        window.Transform.LookAt(new Vector3(-0.5f, -1f, -0.6f));
        var sun = window.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 0.9f * level;
        var lamp = Child(contents, "ceiling lamp");
        lamp.Transform.Position = new Vector3(0, 2.4f, 0);
        var bulb = lamp.AddComponent<Light>();
        bulb.Type = LightType.Point;
        bulb.Color = new Color(1f, 0.9f, 0.75f);
        bulb.Intensity = 0.6f * level;
        bulb.Range = 8f;
        // Stored with the room's level already applied, as the base the torch multiplies and
        // returns to: level 0.5 gives 0.45, or 0.81 at a gain of 1.8.
        view.Lights.Add((sun, sun.Intensity));
        view.Lights.Add((bulb, bulb.Intensity));
    }

    private static SceneObject Backdrop(SceneObject root)
    {
        var obj = Child(root, "Backdrop");
        var texture = new Texture2D(2, 64) { Name = "backdrop" };
        var px = new Color32[2 * 64];
        for (int y = 0; y < 64; y++)
        {
            // Both columns match, so the colour changes only by row, red going from 0.42 to 0.546.
            var c = new Color(0.42f + y * 0.002f, 0.4f + y * 0.0018f, 0.43f + y * 0.0015f).ToColor32();
            px[y * 2] = c;
            px[y * 2 + 1] = c;
        }
        texture.SetPixels32(px);
        texture.Apply();
        // Unlit, because the room's lights sit under Contents and are switched off while the
        // backdrop shows.
        Draw(obj, RoomMeshes.Quad(12f, 12f, "backdrop"), new Material(Shader.Find(Shader.UnlitName)!) { Name = "backdrop", MainTexture = texture });
        // Matches the view's initial ShowingBackdrop of false; the view toggles only on a change,
        // so an active backdrop would stay visible.
        obj.SetActive(false);
        return obj;
    }

    private static void Box(SceneObject parent, string name, Vector3 centre, Vector3 size, Color color)
    {
        var obj = Child(parent, name);
        obj.Transform.LocalPosition = centre;
        Draw(obj, RoomMeshes.Box(size, name), Plain(color));
    }

    private static Material Plain(Color color) => new(Shader.Standard) { Name = "room plain", Color = color };

    private static void Draw(SceneObject obj, Mesh mesh, Material material)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    /// <summary>
    /// The layer is set on each object because the AR camera picks its background by layer.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) => new(name, parent) { Layer = Layers.ArBackground };
}
