namespace ArViewer.Runtime;

/// <summary>
/// Gives the room's pictures their content when the scene starts: QR posters get their code
/// drawn from their text, printed pictures are downloaded from their source address. Pictures
/// that already have a texture are left alone; a failed download leaves the blank card (and a
/// log line). Sits on the room's object. Main thread; downloads complete there.
/// </summary>
public sealed class RoomPictureLoader : Component
{
    protected override void Start()
    {
        var view = SceneObject.GetComponent<ArRoomView>();
        if (view == null) return;
        foreach (var picture in view.Room.Pictures.ToList())
        {
            if (picture.Texture != null) continue;
            if (picture.Kind == RoomPictureKind.QrPoster && !string.IsNullOrEmpty(picture.Text))
                Show(view, picture, QrPicture.Make(picture.Text));
            else if (picture.Kind == RoomPictureKind.Printed && !string.IsNullOrEmpty(picture.Source))
            {
                var request = WebRequest.GetTexture(picture.Source);
                request.SendWebRequest();
                Load(view, picture, request);
            }
        }
    }

    private static async void Load(ArRoomView view, RoomPicture picture, WebRequest request)
    {
        using (request)
        {
            await request;
            if (request.Texture != null && !view.IsDestroyed) Show(view, picture, request.Texture);
        }
    }

    // Once its look is taken (the image tracker compares pictures by it), nothing reads a room
    // picture's pixels: the renderer keeps them on the GPU only.
    private static void Show(ArRoomView view, RoomPicture picture, Texture2D texture)
    {
        ImageDescriptor.Of(texture);
        texture.DropOnceUploaded = true;
        view.SetPictureTexture(picture, texture);
    }
}
