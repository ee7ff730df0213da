using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>The start scene's one behaviour: it moves on to the AR scene (build index 1) at once.</summary>
public sealed class NewScene : Component
{
    public const int NextScene = 1;

    protected override void Start() => SceneManager.LoadScene(NextScene);
}
