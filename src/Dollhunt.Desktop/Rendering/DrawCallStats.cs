namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The draw calls the scene renderer issued for one frame, by pass. One mesh draw, instanced or not, is one call;
/// the effects count one call per batch raylib sends (a new one at every texture change).
/// </summary>
/// <remarks>The 2D interface and the F3 overlay's lines go through raylib's own batch and are not counted.</remarks>
internal struct DrawCallStats
{
    /// <summary>Depth-only draws into the shadow map.</summary>
    public int Shadow;
    public int Opaque;
    public int Sky;
    public int Transparent;
    public int Effects;

    public readonly int Total => Shadow + Opaque + Sky + Transparent + Effects;

    public override readonly string ToString() =>
        $"{Total} (shadow {Shadow}, opaque {Opaque}, sky {Sky}, transparent {Transparent}, effects {Effects})";
}
