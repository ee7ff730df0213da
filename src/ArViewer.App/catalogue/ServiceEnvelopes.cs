namespace ArViewer.App.Catalogue;

/// <summary>The answer to a single-project request: {"project": record}.</summary>
public sealed class TheProject
{
    public Project? project;
}

/// <summary>The answer to a user's project list: {"projects": [record, ...]}.</summary>
public sealed class TheProjects
{
    public List<Project>? projects;
}
