namespace Dyvo.Platform.Rendering;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Base of images the backends sample. <see cref="Version"/> tells a backend to upload again.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be at least 1x1.");
        this.width = width;
        this.height = height;
    }

    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows whenever the image content that a backend holds is out of date.</summary>
    public int Version { get; protected set; }
}
