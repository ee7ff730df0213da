using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>A library that lives in the running tracking system (made by a tracked-image manager).</summary>
public abstract class RuntimeImageLibrary : IReferenceImageLibrary
{
    public abstract int Count { get; }

    public abstract ArReferenceImage this[int index] { get; }
}

/// <summary>
/// A runtime library that pictures can be added to while the app runs. Adding schedules a job:
/// the pixels are copied on the caller's thread, the descriptor is computed on a worker, and the
/// image joins the library when the job completes, in scheduling order. Thread-safe.
/// </summary>
public sealed class GrowingImageLibrary : RuntimeImageLibrary
{
    private static readonly TextureFormat[] Formats = [TextureFormat.RGBA32, TextureFormat.RGB24];
    private readonly object _gate = new();
    private readonly List<Slot> _slots = new();
    private ArReferenceImage[] _images = [];

    internal GrowingImageLibrary(IReferenceImageLibrary? from)
    {
        if (from == null) return;
        for (int i = 0; i < from.Count; i++) _slots.Add(new Slot { Image = from[i] });
        Publish();
    }

    public override int Count { get { lock (_gate) return _images.Length; } }

    public override ArReferenceImage this[int index] { get { lock (_gate) return _images[index]; } }

    public int SupportedTextureFormatCount => Formats.Length;

    public TextureFormat GetSupportedTextureFormatAt(int index) => Formats[index];

    /// <summary>
    /// Adds a picture after checking that it has enough detail to be recognised.
    /// <paramref name="widthInMetres"/> is its printed width (null: unknown).
    /// </summary>
    /// <exception cref="InvalidOperationException">The texture's pixels cannot be read.</exception>
    public PictureAdding AddPicture(Texture2D texture, string name, float? widthInMetres = null, PictureAdding? dependsOn = null)
        => Schedule(texture, name, widthInMetres, dependsOn, validate: true);

    /// <summary>Adds a picture without checking it; it may then never be recognised.</summary>
    /// <exception cref="InvalidOperationException">The texture's pixels cannot be read.</exception>
    public PictureAdding AddPictureUnchecked(Texture2D texture, string name, float? widthInMetres = null, PictureAdding? dependsOn = null)
        => Schedule(texture, name, widthInMetres, dependsOn, validate: false);

    private PictureAdding Schedule(Texture2D texture, string name, float? width, PictureAdding? dependsOn, bool validate)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        if (!texture.IsReadable || texture.IsReleased)
            throw new InvalidOperationException($"The texture '{texture.Name}' of image '{name}' is not readable.");
        if (width is <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the physical width must be positive");
        var pixels = texture.GetRgbaBytes().ToArray();
        int w = texture.Width, h = texture.Height;
        Vector2? size = width is { } m ? new Vector2(m, m * h / w) : null;
        var slot = new Slot();
        lock (_gate) _slots.Add(slot);
        return new PictureAdding(job =>
        {
            var descriptor = ImageDescriptor.Compute(pixels, w, h);
            if (validate && !descriptor.HasDetail)
            {
                Drop(slot);
                return PictureAddingStatus.ErrorInvalidImage;
            }
            var image = new ArReferenceImage(name, Guid.NewGuid(), texture, size, descriptor);
            job.Image = image;
            lock (_gate)
            {
                slot.Image = image;
                Publish();
            }
            return PictureAddingStatus.Success;
        }, dependsOn);
    }

    private void Drop(Slot slot)
    {
        lock (_gate) _slots.Remove(slot);
    }

    private void Publish() => _images = _slots.Where(s => s.Image != null).Select(s => s.Image!).ToArray();

    public override string ToString() => $"GrowingImageLibrary({Count} images)";

    private sealed class Slot
    {
        public ArReferenceImage? Image;
    }
}
