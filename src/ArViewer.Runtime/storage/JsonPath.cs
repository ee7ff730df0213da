using System.Text;

namespace ArViewer.Runtime;

/// <summary>
/// The position of the mapper inside the document, kept as a stack of keys and indexes and
/// turned into text only when an error is reported. One per mapping call, so one thread.
/// </summary>
internal sealed class JsonPath
{
    private readonly List<(string? Key, int Index)> _segments = new();

    public void PushKey(string key) => _segments.Add((key, -1));

    public void PushIndex(int index) => _segments.Add((null, index));

    public void SetIndex(int index) => _segments[^1] = (null, index);

    public void Pop() => _segments.RemoveAt(_segments.Count - 1);

    public override string ToString()
    {
        var text = new StringBuilder("$");
        foreach (var (key, index) in _segments)
        {
            if (key != null) text.Append('.').Append(key);
            else text.Append('[').Append(index).Append(']');
        }
        return text.ToString();
    }

    public JsonMappingException Error(string problem, Exception? inner = null) => new(ToString(), problem, inner);
}
