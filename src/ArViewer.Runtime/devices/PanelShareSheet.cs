using System.Numerics;

namespace ArViewer.Runtime;

/// <summary>
/// The desktop share sheet: a panel over the app with the picture and four choices — save it to
/// the Pictures folder, open it in the picture viewer, show its folder, copy its path — and a line
/// that says how each went. Esc or the close button closes it. It lives in the current scene, so a
/// scene change takes it away. Main thread.
/// </summary>
public sealed class PanelShareSheet(ShareActions actions) : IShareSheet
{
    public const int SortOrder = 1000;

    private ShareSheetPanel? _panel;

    public ShareActions Actions { get; } = actions;

    /// <summary>The panel on screen, or null.</summary>
    public ShareSheetPanel? Panel => _panel is { IsDestroyed: false, IsActiveAndEnabled: true } p ? p : null;

    public bool IsShowing => Panel != null;

    public void Share(string path)
    {
        Log.Info("Share: " + path);
        if (Panel is { } open) Destroy(open);
        _panel = Build(path);
    }

    private static void Destroy(ShareSheetPanel p) => Component.Destroy(p.SceneObject);

    private ShareSheetPanel Build(string path)
    {
        var root = SceneObject.CreateUI("Share sheet", null);
        root.Layer = Layers.UI;
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var panel = root.AddComponent<ShareSheetPanel>();
        panel.actions = Actions;
        panel.path = path;

        UiBuilder.Background(UiBuilder.Fill(root, "Dim"), new Color(0, 0, 0, 0.5f));
        var sheet = UiBuilder.BottomBand(root, "Sheet", 0, 560);
        UiBuilder.Background(sheet, new Color(0.1f, 0.11f, 0.14f, 0.97f));
        UiBuilder.Text(UiBuilder.TopBand(sheet, "Title", 18, 44, 24), RuntimeTexts.ShareTitle, 30);
        var close = UiBuilder.Rect(sheet, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-72, -70), new Vector2(-16, -14));
        UiBuilder.Button(close, IconKind.Close, "", UiBuilder.QuietButtonColor).OnClick.Wire(panel, p => p.Close());

        var thumb = UiBuilder.Rect(sheet, "Picture", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -290), new Vector2(24 + 112, -90));
        panel.picture = thumb.AddComponent<RawImage>();
        panel.picture.RaycastTarget = false;
        var info = UiBuilder.Rect(sheet, "File", new Vector2(0, 1), new Vector2(1, 1), new Vector2(152, -290), new Vector2(-24, -90));
        UiBuilder.Text(info, Path.GetFileName(path) + "\n" + Path.GetDirectoryName(path), 18, TextAnchor.UpperLeft, UiBuilder.MutedText, wrap: true);

        (IconKind Icon, UiText Text, Action<ShareSheetPanel> Act)[] choices =
        [
            (IconKind.Save, RuntimeTexts.ShareSave, p => p.Save()),
            (IconKind.Open, RuntimeTexts.ShareOpen, p => p.Open()),
            (IconKind.Folder, RuntimeTexts.ShareFolder, p => p.ShowFolder()),
            (IconKind.Copy, RuntimeTexts.ShareCopy, p => p.CopyPath()),
        ];
        for (int i = 0; i < choices.Length; i++)
        {
            float x0 = i % 2 == 0 ? 24 : 8, top = 306 + i / 2 * 80;
            var o = UiBuilder.Rect(sheet, choices[i].Text.Hungarian, new Vector2(i % 2 * 0.5f, 1), new Vector2(i % 2 * 0.5f + 0.5f, 1),
                new Vector2(x0, -top - 68), new Vector2(i % 2 == 0 ? -8 : -24, -top));
            var act = choices[i].Act;
            UiBuilder.Button(o, choices[i].Icon, choices[i].Text).OnClick.Wire(panel, act);
        }
        panel.message = UiBuilder.Text(UiBuilder.BottomBand(sheet, "Message", 30, 60, 24), "", 19, TextAnchor.MiddleLeft, UiBuilder.MutedText, wrap: true);
        panel.LoadPicture();
        return panel;
    }
}

/// <summary>The share sheet's panel: its choices and its message line. Main thread.</summary>
public sealed class ShareSheetPanel : Component
{
    public static readonly Color Good = new(0.55f, 0.9f, 0.6f);
    public static readonly Color Bad = new(1f, 0.55f, 0.5f);

    public ShareActions? actions;
    public string path = "";
    public RawImage? picture;
    public Label? message;

    public void Save() => Tell(actions!.Save(path, DateTime.Now));

    public void Open() => Tell(actions!.Open(path));

    public void ShowFolder() => Tell(actions!.ShowFolder(path));

    public void CopyPath() => Tell(actions!.CopyPath(path));

    public void Close() => Destroy(SceneObject);

    internal void LoadPicture()
    {
        if (picture == null || !File.Exists(path)) return;
        var texture = Texture2D.Decode(File.ReadAllBytes(path));
        if (texture == null) return;
        texture.Name = "share preview";
        picture.Texture = texture;
    }

    // Late, so the app's own Esc handling in the frame step still sees the sheet open and leaves Esc to it.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Close();
    }

    protected override void OnDestroy()
    {
        if (picture?.Texture is Texture2D t) t.Destroy();
    }

    private void Tell(ShareActions.Outcome outcome)
    {
        if (outcome.Ok) Log.Info("Share sheet: " + outcome.LogLine);
        else Log.Error("Share sheet: " + outcome.LogLine);
        if (message == null) return;
        message.Text = outcome.Message;
        message.Color = outcome.Ok ? Good : Bad;
    }
}
