using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

// The sample projects of the explore list.
public sealed partial class ProjectsManager
{
    // Where each sample's entry goes in the explore list: the order it was asked for in, not the
    // order the downloads happen to end in, so every start lists the samples alike.
    private readonly Dictionary<Projects, int> _sampleRank = new(ReferenceEqualityComparer.Instance);
    private int _samplesAsked;

    /// <summary>Requests one sample project; returns at once, and the answer lands in <see cref="OnRequestFinished"/>.</summary>
    public void GetSampleProject(string code)
    {
        int rank = _samplesAsked++;
        WebRequest.Get(ServiceAddress.Project(code), request => Observe(OnRequestFinished(request, request.Result == WebRequestResult.Success ? request.Text : null, rank)));
    }

    /// <summary>
    /// Completion of a sample request: appends the converted entry to <see cref="contentList"/>
    /// once its model file is written. A failed request, an answer that does not parse, a record
    /// without a type or a failed model download adds nothing.
    /// </summary>
    /// <param name="response">The answer's body; null when no successful answer came.</param>
    /// <param name="rank">Its place among the samples asked for; the entry goes before those of later ones.</param>
    public async Task OnRequestFinished(WebRequest request, string? response, int rank = int.MaxValue)
    {
        if (response == null)
        {
            Log.Error($"Sample project request failed: {request.Error}");
            return;
        }
        Log.Info(response);
        TheProject? parsed;
        try
        {
            parsed = Json.FromJson<TheProject?>(response);
        }
        catch (JsonMappingException e)
        {
            Log.Error("Sample project answer does not parse: " + e.Message);
            return;
        }
        theProject = parsed;
        if (parsed?.project == null)
        {
            Log.Error("Sample project answer holds no project");
            return;
        }
        var entry = await RecordConversions.FromProjectAsync(parsed.project);
        if (entry != null) InsertSample(entry, rank);
    }

    private void InsertSample(Projects entry, int rank)
    {
        _sampleRank[entry] = rank;
        int at = contentList.FindIndex(e => _sampleRank.TryGetValue(e, out int other) && other > rank);
        contentList.Insert(at < 0 ? contentList.Count : at, entry);
    }

    // Failures end the one operation; the log gets them, as for a frame step.
    private static async void Observe(Task work)
    {
        try { await work; }
        catch (Exception e) { Log.Exception(e); }
    }
}
