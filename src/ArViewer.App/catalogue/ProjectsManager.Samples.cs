using ArViewer.Runtime;

namespace ArViewer.App.Catalogue;

// The sample projects of the explore list.
public sealed partial class ProjectsManager
{
    /// <summary>Requests one sample project; returns at once, and the answer lands in <see cref="OnRequestFinished"/>.</summary>
    public void GetSampleProject(string code) =>
        WebRequest.Get(ServiceAddress.Project(code), request => Observe(OnRequestFinished(request, request.Result == WebRequestResult.Success ? request.Text : null)));

    /// <summary>
    /// Completion of a sample request: appends the converted entry to <see cref="contentList"/>
    /// once its model file is written. A failed request, an answer that does not parse, a record
    /// without a type or a failed model download adds nothing.
    /// </summary>
    /// <param name="response">The answer's body; null when no successful answer came.</param>
    public async Task OnRequestFinished(WebRequest request, string? response)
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
        if (entry != null) contentList.Add(entry);
    }

    // Failures end the one operation; the log gets them, as for a frame step.
    private static async void Observe(Task work)
    {
        try { await work; }
        catch (Exception e) { Log.Exception(e); }
    }
}
