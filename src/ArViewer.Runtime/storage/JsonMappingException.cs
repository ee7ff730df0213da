namespace ArViewer.Runtime;

/// <summary>
/// The JSON text is invalid or does not fit the target type. <see cref="Exception.Message"/>
/// names the place (<see cref="Path"/>, e.g. <c>$.projects[2].id</c>) and what was wrong there.
/// </summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string path, string problem, Exception? inner = null)
        : base($"{path}: {problem}", inner)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>Where in the document the problem is, <c>$</c> being the whole document.</summary>
    public string Path { get; }

    /// <summary>What was wrong, without the path.</summary>
    public string Problem { get; }
}
