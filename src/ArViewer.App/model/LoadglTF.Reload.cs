using ArViewer.Runtime;

namespace ArViewer.App.Model;

// Live reload: the file imported again takes the shown model's place only once its import has
// succeeded, so a file caught half-written leaves the last good model on screen. The camera's
// framing, the placement and the container's pose stay as they were.
public sealed partial class LoadglTF
{
    // Handed from a reload to the importer it makes (base.Load calls CreateImporter at once).
    [NotCopied] private ModelSwap? _swapStarting;

    /// <summary>
    /// Imports <paramref name="url"/> again and puts the result in place of the shown model. Gives
    /// null once the new model shows, else why the file could not be read; the shown model then
    /// stays and nothing is logged, so that a caller retrying a file still being written says it once.
    /// </summary>
    public async Task<string?> Reload(string url)
    {
        var swap = new ModelSwap();
        _reloading++;
        try
        {
            return await Load(url, deferAgent: null, swap) ? null : swap.Error ?? "the model could not be read";
        }
        catch (Exception)
        {
            // The new model shows; the build of its extras stopped where the logged error says, as at opening.
            return null;
        }
        finally
        {
            _reloading--;
        }
    }

    [NotCopied] private int _reloading;

    /// <summary>True while a <see cref="Reload"/> runs: the shown model stays on screen meanwhile.</summary>
    public bool IsReloading => _reloading > 0;

    // The object the shown model hangs under in the current mode.
    private Transform? ModelContainer() => type switch
    {
        ARType.None => parent?.Transform,
        ARType.Surface => ARparent?.Transform,
        _ => Transform,
    };

    /// <summary>One reload's exchange of models: takes the old ones out just before the new one is placed, then restores what placing resets.</summary>
    private sealed class ModelSwap
    {
        private GltfImporter? _importer;
        private bool _tookOut;
        private bool _hadModel;
        private bool _placed;
        private bool _containerActive;

        public string? Error => _importer?.Error;

        public void Began(GltfImporter importer) => _importer = importer;

        public void TakeOut(LoadglTF loader)
        {
            if (loader.ModelContainer() is not { } container) return;
            _tookOut = true;
            _placed = loader.move?.placed ?? false;
            _containerActive = container.SceneObject.ActiveSelf;
            for (int i = container.ChildCount - 1; i >= 0; i--)
            {
                var old = container.GetChild(i).SceneObject;
                // A marker model shares the loader's object with the plane container.
                if (old == loader.ARparent) continue;
                _hadModel = true;
                // Out of the container at once: the extras and the loader look at its children in this frame.
                old.SetActive(false);
                old.Transform.SetParent(null, worldPositionStays: false);
                Destroy(old);
            }
        }

        public void PutBack(LoadglTF loader)
        {
            // The first model of a session is framed and waits for placement as on opening.
            if (!_tookOut || !_hadModel || loader.ModelContainer() is not { } container) return;
            if (loader.move != null) loader.move.placed = _placed;
            container.SceneObject.SetActive(_containerActive);
        }
    }
}
