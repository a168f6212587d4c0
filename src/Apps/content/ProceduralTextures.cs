using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>Textures the content scenes make in code (there are no image assets).</summary>
public static class ProceduralTextures
{
    /// <summary>A square checkerboard of <paramref name="squares"/> by <paramref name="squares"/> cells, sampled without blending.</summary>
    public static Texture2D Checker(int size, int squares, Color a, Color b)
    {
        var tex = new Texture2D(size, size) { Name = "Checker" };
        int cell = Math.Max(1, size / squares);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        tex.Apply();
        tex.filterMode = FilterMode.Point;
        return tex;
    }
}
