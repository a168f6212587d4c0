namespace Dyvo.Platform.Rendering;

/// <summary>An off-screen colour target a camera can draw into; the backend owns the pixels.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) : base(width, height) => Name = "RenderTexture";
}
