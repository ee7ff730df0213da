/*
 * Checks that RoomPictureLoader, added to the room's scene object, gives the pictures described in
 * the room's JSON their textures: a QR code made from text for a poster, the contents of an image
 * file for a print. Both tests write a PNG into a temporary folder of their own, step until the
 * print has its texture, and delete the folder at the end. The second goes on to drop the pixels
 * held for the CPU and then tracks the print.
 */
using System.Numerics;
using ArViewer.Runtime;
using Xunit;
using ZXing;
using ZXing.Common;

namespace ArViewer.Tests.Ar;

public class RoomPictureLoaderTests
{
    [Fact]
    public void Posters_get_their_code_and_prints_their_downloaded_picture()
    {
        using var host = new HeadlessHost();
        var folder = Directory.CreateTempSubdirectory("arviewer-room-").FullName;
        try
        {
            var marker = new Texture2D(32, 16);
            // Only row 3 of 16 is painted. A picture loaded upside down would have the colour in
            // row 12, and the pixel check at (5, 3) would fail.
            for (int x = 0; x < 32; x++) marker.SetPixel32(x, 3, new Color32(200, 10, 10));
            var markerFile = Path.Combine(folder, "marker.png");
            File.WriteAllBytes(markerFile, marker.EncodeToPNG());
            // With two dollar signs only the double-braced part is filled in here; {service} stays
            // as text, and FromJson puts its second argument there.
            var room = ArRoom.FromJson($$"""
                { "surfaces": [],
                  "pictures": [
                    { "name": "poster", "kind": "qr", "text": "{service}/webar/abc-Árvíztűrő", "width": 0.3, "position": [0, 1.5, -2], "rotation": [90, 0, 0] },
                    { "name": "print", "kind": "picture", "source": "{{markerFile}}", "width": 0.2, "position": [0, 0.75, 0] } ] }
                """, "http://127.0.0.1:9");
            var rig = ArRig.Create(room);
            rig.Room.SceneObject.AddComponent<RoomPictureLoader>();
            var print = room.FindPicture("print")!;
            // Only the print is waited for; the poster's texture is read straight afterwards, so
            // it must be set by then.
            Assert.True(host.StepUntilReal(() => print.Texture != null, TimeSpan.FromSeconds(10)));

            Assert.Equal((32, 16), (print.Texture!.Width, print.Texture.Height));
            Assert.Equal(new Color32(200, 10, 10), print.Texture.GetPixel32(5, 3));
            var poster = room.FindPicture("poster")!.Texture!;
            var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
            var decoded = reader.Decode(poster.GetRgbaBytes(), poster.Width, poster.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
            Assert.Equal("http://127.0.0.1:9/webar/abc-Árvíztűrő", decoded?.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_loaded_print_and_poster_leave_the_cpu_once_drawn_and_the_print_is_still_recognised()
    {
        var folder = Directory.CreateTempSubdirectory("arviewer-room-").FullName;
        try
        {
            var markerFile = Path.Combine(folder, "marker.png");
            File.WriteAllBytes(markerFile, TestPictures.Blocks(7).EncodeToPNG());
            var room = ArTestScene.RoomWithPictures.Replace("{service}/marker.png", markerFile.Replace("\\", "/"));
            // Declared inside the try, so the scene is disposed before the finally block deletes
            // the folder.
            using var scene = new ArTestScene(room);
            scene.Rig.Room.SceneObject.AddComponent<RoomPictureLoader>();
            var print = scene.Rig.Room.Room.FindPicture("marker")!;
            Assert.True(scene.Host.StepUntilReal(() => print.Texture != null, TimeSpan.FromSeconds(10)));
            var poster = scene.Rig.Room.Room.FindPicture("poster")!.Texture!;

            // What the renderer does once it has the pixels.
            print.Texture!.DropCpuCopy();
            poster.DropCpuCopy();
            Assert.Equal(0, print.Texture.PixelData.Length);
            Assert.Equal(0, poster.PixelData.Length);
            Assert.False(print.Texture.IsReadable);

            scene.StartTracking();
            // The same seed gives the same blocks at 256 pixels as in the 128-pixel file, so the
            // two match although their resolutions differ and the print's own pixels are gone.
            scene.AddToLibrary(TestPictures.Blocks(7, size: 256), "lamp");
            scene.Look(new Vector3(0, 1.3f, 0.1f), new Vector3(0, 0.752f, -0.5f));
            scene.Host.Step(3);
            Assert.Equal("lamp", Assert.Single(scene.Images.Trackables).ReferenceImage.Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
