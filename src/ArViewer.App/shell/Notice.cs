using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// A short message at the bottom of the screen that tells the user what happened (a saved
/// picture, a failed download). One shared instance; a new message replaces the one shown.
/// It hides itself after <see cref="seconds"/>. Main thread.
/// </summary>
public sealed class Notice : Component
{
    public static Notice? instance { get => Shared<Notice>.Instance; set => Shared<Notice>.Instance = value; }

    public static readonly Color Info = new(0.10f, 0.12f, 0.16f, 0.88f);
    public static readonly Color Failure = new(0.62f, 0.13f, 0.13f, 0.92f);

    /// <summary>The message's panel, hidden while there is nothing to say.</summary>
    public SceneObject? panel;
    public Image? background;
    public Label? text;
    public float seconds = 4f;

    private float _shownAt = float.NegativeInfinity;

    /// <summary>What the message says now; empty when hidden.</summary>
    public string Current => panel != null && panel.ActiveSelf && text != null ? text.Text : "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows <paramref name="message"/> through the shared instance and logs it; logs only when there is none.</summary>
    public static void Say(string message, bool failure = false)
    {
        if (failure) Log.Error(message);
        else Log.Info(message);
        instance?.Show(message, failure);
    }

    /// <summary>Shows <paramref name="text"/> in the UI's language; the log line is the app's own (Hungarian) in every language.</summary>
    public static void Say(UiText text, bool failure, params object?[] values)
    {
        string logged = text.FormatIn(Language.Hungarian, values);
        if (failure) Log.Error(logged);
        else Log.Info(logged);
        instance?.Show(text.Format(values), failure);
    }

    /// <summary>Shows <paramref name="shown"/> and logs <paramref name="logged"/>, a line whose words stay as the log has always had them.</summary>
    public static void SayAs(string shown, string logged, bool failure)
    {
        if (failure) Log.Error(logged);
        else Log.Info(logged);
        instance?.Show(shown, failure);
    }

    public void Show(string message, bool failure = false)
    {
        if (text != null) text.Text = message;
        if (background != null) background.Color = failure ? Failure : Info;
        _shownAt = Time.Now;
        panel?.SetActive(true);
    }

    public void Hide() => panel?.SetActive(false);

    protected override void Update()
    {
        if (panel != null && panel.ActiveSelf && Time.Now - _shownAt >= seconds) Hide();
    }
}
