using ArViewer.App.Catalogue;
using ArViewer.Runtime;

namespace ArViewer.App.Shell;

/// <summary>
/// Keeps a shown list panel current: when its source gains or loses entries, or favourite marks
/// change, the list is built again with the category chosen on it. Sample projects that arrive
/// after the panel opened thus show up at once. Main thread, late step.
/// </summary>
public sealed class ListRefresh : Component
{
    public LoadElements? list;
    public ChipGroup? group;

    private int _seen = -1;

    protected override void LateUpdate()
    {
        if (list is not { IsActiveAndEnabled: true } l || ProjectsManager.instance is not { } manager) return;
        var source = l.explore ? manager.contentList : manager.projectList;
        int favourites = 0;
        foreach (var e in source) if (e.favorite) favourites++;
        int signature = source.Count * 7919 + favourites;
        if (_seen == -1) { _seen = signature; return; }
        if (signature == _seen) return;
        _seen = signature;
        Rebuild(l, group?.current ?? 0);
    }

    private static void Rebuild(LoadElements l, int choice)
    {
        switch (choice)
        {
            case 1: l.Choose3D(); break;
            case 2: l.ChooseHorizontalPlane(); break;
            case 3: l.ChooseVerticalPlane(); break;
            case 4: l.ChooseMarker(); break;
            default:
                // As when the panel opens: the catalogue lists only entries whose model file is there.
                l.Enabled = false;
                l.Enabled = true;
                break;
        }
    }
}
