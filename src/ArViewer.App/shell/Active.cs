using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// The welcome panel: on an object named "Welcome" it hides itself at start and shows
/// <see cref="welcome"/> instead once the user has dismissed it for good ("welcome" = 1 in the
/// preferences). Main thread.
/// </summary>
public sealed class Active : Component
{
    public const string WelcomeName = "Welcome";
    public const string PreferenceKey = "welcome";

    /// <summary>Shown instead of the welcome panel once the welcome was dismissed.</summary>
    public SceneObject? welcome;

    protected override void Start()
    {
        if (Preferences.GetInt(PreferenceKey) != 1 || SceneObject.Name != WelcomeName) return;
        SceneObject.SetActive(false);
        welcome?.SetActive(true);
    }

    /// <summary>Hides this panel.</summary>
    public void TurnOff() => SceneObject.SetActive(false);

    /// <summary>
    /// Remembers that the welcome was dismissed for good; saved at once. A save that fails (a full
    /// disk) is said in a notice; the file stays as it was and the choice holds for this run.
    /// </summary>
    public void SetWelcome()
    {
        Preferences.SetInt(PreferenceKey, 1);
        try
        {
            Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notice.Say(AppTexts.Notices.SettingNotSaved, true, StorageFailure.Reason(e));
        }
    }
}
