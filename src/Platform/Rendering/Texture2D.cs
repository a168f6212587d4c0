namespace Dyvo.Platform.Rendering;

/// <summary>
/// An image built in code. Row 0 is the bottom of the image (texture coordinate v = 0). Pixel writes are
/// collected until <see cref="Apply"/>, which is what the backend uploads.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly Color[] _pixels;

    public Texture2D(int width, int height) : base(width, height)
    {
        _pixels = new Color[width * height];
        Array.Fill(_pixels, Color.White);
        Name = "Texture2D";
    }

    /// <summary>One colour everywhere, already applied.</summary>
    public static Texture2D Solid(Color color, int size = 4)
    {
        var t = new Texture2D(size, size);
        Array.Fill(t._pixels, color);
        t.Apply();
        return t;
    }

    /// <summary>Out-of-range coordinates are clamped, as sampling would.</summary>
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        _pixels[y * width + x] = color;
    }

    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _pixels.Length)
        {
            Log.Error($"Texture '{Name}': SetPixels got {colors.Length} colours for {width}x{height} pixels; ignored.", this);
            return;
        }
        colors.CopyTo(_pixels);
    }

    /// <summary>The pixels as the backend reads them (row by row from the bottom).</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>Makes the pixel writes visible to the renderer.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);
}
