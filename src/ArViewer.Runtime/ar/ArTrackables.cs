/*
 * Holds trackables in a list for order and indexing and in a dictionary for lookup by id, changing
 * both together; a separate type carries one frame's changes.
 */
using System.Collections;

namespace ArViewer.Runtime;

/// <summary>The current trackables of a manager, in the order they were found. Main thread.</summary>
public sealed class ArTrackables<T> : IReadOnlyCollection<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<TrackableId, T> _byId = new();

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool TryGetTrackable(TrackableId id, out T trackable) => _byId.TryGetValue(id, out trackable!);

    public T? GetTrackable(TrackableId id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// The id must be new: a repeated one replaces the dictionary entry but leaves the earlier item
    /// listed.
    /// </summary>
    internal void Add(TrackableId id, T item) { _items.Add(item); _byId[id] = item; }

    internal void Remove(TrackableId id)
    {
        // An unknown id changes nothing; otherwise later items move down one index.
        if (_byId.Remove(id, out var item)) _items.Remove(item);
    }

    internal void Clear() { _items.Clear(); _byId.Clear(); }

    /// <summary>
    /// A struct, so foreach on this type allocates nothing; changing the collection inside the loop
    /// throws.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>What changed among a manager's trackables in one frame.</summary>
public sealed class ArTrackablesChangedEventArgs<T>(List<T> added, List<T> updated, List<T> removed) where T : Component
{
    /// <summary>
    /// The caller's own list, not a copy.
    /// </summary>
    public List<T> Added { get; } = added;
    public List<T> Updated { get; } = updated;
    public List<T> Removed { get; } = removed;
}
