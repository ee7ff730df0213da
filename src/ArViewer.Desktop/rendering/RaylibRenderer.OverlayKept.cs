using System.Numerics;
using ArViewer.Runtime;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace ArViewer.Desktop;

// On a CPU rasteriser every translucent layer of the overlay is a blend of its pixels, and its
// panels, the pop-up's dimming and their text cost several times the screen a frame while the
// overlay mostly stays the same. There it is drawn once into a picture and laid over the cameras'
// picture in one blend, on the parts it covers; it is drawn again in the frame its commands (or
// a picture it shows) change, unless it changed in the frame before too: an overlay that changes
// frame after frame (a moving list, a video in it) is drawn directly until it stands still. A GPU
// draws it directly.
internal sealed partial class RaylibRenderer
{
    /// <summary>"1" or "0" in this variable keeps the overlay as a picture, or draws it every frame, whatever the driver.</summary>
    public const string KeptOverlayVariable = "ARVIEWER_UI_PICTURE";

    private OverlayPicture? _overlayPicture;

    /// <summary>Whether the overlay is kept as a picture and drawn again only when it changes.</summary>
    public bool KeepsOverlay => _overlayPicture != null;

    /// <summary>Times the kept overlay picture was drawn (probes and tests count redraws).</summary>
    internal int OverlayRedrawn => _overlayPicture?.Redrawn ?? 0;

    // The GPU copy a texture command draws: none while it is not up, else the version it holds.
    private (uint, int) ShownCopy(Texture texture) => _textures.Get(texture) is { } gpu ? (gpu.Id, texture.Version) : (0, 0);

    private static bool ChooseKeptOverlay(bool software, string? forced) =>
        forced switch { "1" => true, "0" => false, _ => software };

    // GL blend names: colours blend as on the screen, coverage adds up, so the picture holds
    // premultiplied colour and laying it over with (1, 1 − alpha) gives the overlay drawn directly.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private void DrawOverlayKept(UiDrawList overlay)
    {
        var picture = _overlayPicture!;
        int width = Width, height = Height;
        // A scaled (high-DPI) window draws its overlay directly, at the window's own resolution.
        if (R.GetRenderWidth() != width || R.GetRenderHeight() != height)
        {
            picture.Forget();
            DrawOverlay(overlay, null);
            return;
        }
        bool wasChanging = picture.Changed;
        if (!picture.Note(overlay, width, height) && wasChanging)
        {
            DrawOverlay(overlay, null);
            return;
        }
        if (!picture.Holds && !Redraw(picture, overlay))
        {
            Log.Error("The UI's picture could not be made; drawing the UI every frame");
            picture.Dispose();
            _overlayPicture = null;
            DrawOverlay(overlay, null);
            return;
        }
        var runs = picture.Cover.Runs;
        if (runs.Count == 0) return;
        var texture = picture.Texture;
        Rlgl.DrawRenderBatchActive();
        R.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
        foreach (var run in runs)
        {
            // Render textures keep their bottom row first: a negative source height shows it upright.
            var source = new RL.Rectangle(run.X, texture.Height - run.Y - run.Height, run.Width, -run.Height);
            R.DrawTexturePro(texture, source, run, Vector2.Zero, 0, RL.Color.White);
        }
        R.EndBlendMode();
    }

    // False when the driver cannot make the picture.
    private bool Redraw(OverlayPicture picture, UiDrawList overlay)
    {
        if (picture.Target() is not { } target) return false;
        Rlgl.DrawRenderBatchActive();
        R.BeginTextureMode(target);
        R.ClearBackground(new RL.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        R.BeginBlendMode(RL.BlendMode.CustomSeparate);
        DrawOverlay(overlay, picture.Cover);
        R.EndBlendMode();
        R.EndTextureMode();
        picture.Drawn();
        return true;
    }
}
