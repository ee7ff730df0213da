using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

/// <summary>
/// The picture of a list item: its model's thumbnail once there is one, the placeholder until
/// then. Follows the item's model file, which the list sets after copying the item. Main thread.
/// </summary>
public sealed class ItemPicture : Component
{
    public RawImage? image;
    public LoadProject? item;
    public ModelThumbnails? thumbnails;

    private string? _shown;
    private int _version = -1;

    protected override void OnEnable() => Refresh(force: true);

    protected override void Update() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (image == null) return;
        string? path = item?.gltfLink;
        int version = thumbnails?.Version ?? 0;
        if (!force && path == _shown && version == _version) return;
        if (path != _shown) thumbnails?.Ask(path);
        (_shown, _version) = (path, version);
        image.Texture = thumbnails?.PictureFor(path) ?? ThumbnailPlaceholder.Get();
    }
}
