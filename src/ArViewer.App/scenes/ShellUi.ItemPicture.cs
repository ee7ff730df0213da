using System.Numerics;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using static ArViewer.Runtime.UiBuilder;

namespace ArViewer.App;

// The model's picture at the left of a list item, and the one maker of pictures that all lists share.
public static partial class ShellUi
{
    public const float PictureSide = 92;

    private static ModelThumbnails Thumbnails(ProjectsManager manager)
    {
        if (manager.SceneObject.GetComponent<ModelThumbnails>() is { } shared) return shared;
        var thumbnails = manager.SceneObject.AddComponent<ModelThumbnails>();
        thumbnails.Enabled = SceneSettings.ListPictures;
        return thumbnails;
    }

    /// <summary>Adds the picture; returns where the item's texts start.</summary>
    private static float AddPicture(SceneObject item, LoadProject lp, ModelThumbnails thumbnails)
    {
        float margin = (ItemHeight - PictureSide) / 2;
        var frame = Rect(item, "Picture", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(margin, -PictureSide / 2),
            new Vector2(margin + PictureSide, PictureSide / 2));
        var image = frame.AddComponent<RawImage>();
        image.Texture = ThumbnailPlaceholder.Get();
        image.RaycastTarget = false;
        var picture = frame.AddComponent<ItemPicture>();
        (picture.image, picture.item, picture.thumbnails) = (image, lp, thumbnails);
        return margin + PictureSide + 14;
    }
}
