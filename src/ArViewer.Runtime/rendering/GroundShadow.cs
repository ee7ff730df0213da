namespace ArViewer.Runtime;

/// <summary>
/// The shadow the models under this object lay on the ground they stand on: the key light's
/// shadow and a soft contact shadow, drawn on a surface that only darkens what is behind it (the
/// room's picture in AR, the background in the viewer), as phone AR draws shadows on a detected
/// plane. The ground is this object's local XZ plane through its origin (a plane a model was
/// placed on, a marker's print); with <see cref="AtBoundsBottom"/> the level plane under the
/// models' bounds. The models are the renderers below this object that lie under no other ground
/// shadow.
/// </summary>
public sealed class GroundShadow : Component
{
    /// <summary>The ground is the level plane touching the bottom of the models (the model viewer's floor).</summary>
    public bool AtBoundsBottom { get; set; }

    /// <summary>How dark the contact shadow is right under the model, 0–1 (model-viewer's shadow-intensity).</summary>
    public float Intensity { get; set; } = 0.8f;

    /// <summary>How far the contact shadow spreads and blurs, 0–1 (model-viewer's shadow-softness).</summary>
    public float Softness { get; set; } = 1f;
}
