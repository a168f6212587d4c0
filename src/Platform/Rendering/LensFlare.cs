namespace Dyvo.Platform.Rendering;

/// <summary>
/// A glow drawn over the image at the object's position, independent of any light: its strength is set by
/// code every frame (exhaust flames, beacons). <see cref="brightness"/> 0 draws nothing.
/// </summary>
public sealed class LensFlare : Component
{
    /// <summary>Strength, 0 (none) .. about 10 (blinding).</summary>
    public float brightness;
    public Color color = Color.White;

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);
}
