namespace ArViewer.Runtime;

/// <summary>
/// The registry of live assets and the "unload unused assets" sweep. Each run (its
/// <see cref="EngineContext"/>) has its own registry, so one test's sweep never touches another's assets.
/// </summary>
public static class Assets
{
    internal sealed class Registry
    {
        public readonly object Gate = new();
        public readonly List<WeakReference<Asset>> Live = new();
        public readonly List<Asset> ReleasedSinceDrain = new();
    }

    private static Registry Current => EngineContext.Get<Registry>();

    /// <summary>Registers a new asset with the run's registry, which it then reports its release to.</summary>
    internal static Registry Track(Asset asset)
    {
        var r = Current;
        lock (r.Gate)
        {
            if (r.Live.Count > 1024 && r.Live.Count % 1024 == 0) r.Live.RemoveAll(w => !w.TryGetTarget(out _));
            r.Live.Add(new WeakReference<Asset>(asset));
        }
        return r;
    }

    internal static void NotifyReleased(Asset asset)
    {
        var r = asset.Registry;
        lock (r.Gate) r.ReleasedSinceDrain.Add(asset);
    }

    /// <summary>Assets freed since the last call; the backend frees their native copies. Main thread.</summary>
    private static readonly List<Asset> NoneReleased = new();

    internal static List<Asset> TakeReleased()
    {
        var r = Current;
        lock (r.Gate)
        {
            // Most frames release nothing; the frame loop only reads the list.
            if (r.ReleasedSinceDrain.Count == 0) return NoneReleased;
            var list = new List<Asset>(r.ReleasedSinceDrain);
            r.ReleasedSinceDrain.Clear();
            return list;
        }
    }

    /// <summary>Every asset that is neither released nor collected.</summary>
    public static IReadOnlyList<Asset> All()
    {
        var r = Current;
        lock (r.Gate)
        {
            var list = new List<Asset>();
            foreach (var w in r.Live)
                if (w.TryGetTarget(out var a) && !a.IsReleased) list.Add(a);
            return list;
        }
    }

    /// <summary>
    /// Drops the native copies (GPU textures, meshes, clips) of every asset that no live scene
    /// object references, directly, through lists and plain records, or through another
    /// referenced asset, and that no code has retained. The managed data stays, so an asset that
    /// is used again is simply uploaded again. Main thread. Returns how many were dropped.
    /// </summary>
    public static int UnloadUnused()
    {
        var engine = Engine.CurrentOrNull;
        var reachable = engine != null ? AssetReachability.FromScene(engine) : new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        int dropped = 0;
        foreach (var asset in All())
        {
            if (asset.IsRetained || reachable.Contains(asset)) continue;
            NotifyReleased(asset);
            asset.UnloadCount++;
            dropped++;
        }
        return dropped;
    }
}
