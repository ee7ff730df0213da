namespace ArViewer.Runtime;

/// <summary>The registry of live assets and the "unload unused assets" sweep.</summary>
public static class Assets
{
    private static readonly object Gate = new();
    private static readonly List<WeakReference<Asset>> Live = new();
    private static readonly List<Asset> ReleasedSinceDrain = new();

    internal static void Track(Asset asset)
    {
        lock (Gate)
        {
            if (Live.Count > 1024 && Live.Count % 1024 == 0) Live.RemoveAll(w => !w.TryGetTarget(out _));
            Live.Add(new WeakReference<Asset>(asset));
        }
    }

    internal static void NotifyReleased(Asset asset)
    {
        lock (Gate) ReleasedSinceDrain.Add(asset);
    }

    /// <summary>Assets freed since the last call; the backend frees their native copies. Main thread.</summary>
    private static readonly List<Asset> NoneReleased = new();

    internal static List<Asset> TakeReleased()
    {
        lock (Gate)
        {
            // Most frames release nothing; the frame loop only reads the list.
            if (ReleasedSinceDrain.Count == 0) return NoneReleased;
            var list = new List<Asset>(ReleasedSinceDrain);
            ReleasedSinceDrain.Clear();
            return list;
        }
    }

    /// <summary>Every asset that is neither released nor collected.</summary>
    public static IReadOnlyList<Asset> All()
    {
        lock (Gate)
        {
            var list = new List<Asset>();
            foreach (var w in Live)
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
