using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>
/// A terrain's height field and layer-weight maps. Heights are a square grid of
/// <see cref="heightmapResolution"/>² samples, normalised 0..1 and scaled by <see cref="size"/>.Y, spanning
/// <see cref="size"/>.X by <see cref="size"/>.Z from the terrain object's origin. Weight maps hold, per cell,
/// one weight per layer; arrays are indexed [row (z), column (x), layer] like the heights [row (z), column (x)].
/// </summary>
public sealed class TerrainData : EngineObject
{
    private float[,] _heights = new float[2, 2];
    private float[,,] _alphamaps = new float[1, 1, 1];

    public TerrainData() { }

    public TerrainData(int heightmapResolution, Vector3 size)
    {
        this.size = size;
        this.heightmapResolution = heightmapResolution;
    }

    public Vector3 size { get; set; } = new(100f, 10f, 100f);

    /// <summary>Samples per side (at least 2). Changing it clears the heights.</summary>
    public int heightmapResolution
    {
        get => _heights.GetLength(0);
        set
        {
            int r = Math.Clamp(value, 2, 4097);
            if (r != _heights.GetLength(0)) _heights = new float[r, r];
            Version++;
        }
    }

    /// <summary>Bumped on every change so colliders know to rebuild.</summary>
    internal int Version { get; private set; }

    public int alphamapWidth => _alphamaps.GetLength(1);
    public int alphamapHeight => _alphamaps.GetLength(0);
    public int alphamapLayers => _alphamaps.GetLength(2);

    /// <summary>Sets the weight-map size and layer count; weights start with the whole weight on layer 0.</summary>
    public void SetAlphamapSize(int width, int height, int layers)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        layers = Math.Max(1, layers);
        _alphamaps = new float[height, width, layers];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) _alphamaps[y, x, 0] = 1f;
    }

    /// <summary>A copy of the weights of the block starting at column <paramref name="x"/>, row <paramref name="y"/>, clipped to the map.</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        int x0 = Math.Clamp(x, 0, alphamapWidth), y0 = Math.Clamp(y, 0, alphamapHeight);
        int w = Math.Clamp(width, 0, alphamapWidth - x0), h = Math.Clamp(height, 0, alphamapHeight - y0);
        var result = new float[h, w, alphamapLayers];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                for (int l = 0; l < alphamapLayers; l++) result[j, i, l] = _alphamaps[y0 + j, x0 + i, l];
        return result;
    }

    /// <summary>Writes a block of weights at column <paramref name="x"/>, row <paramref name="y"/>; parts outside the map are dropped.</summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        if (map.GetLength(2) != alphamapLayers)
        {
            Log.Warning($"Terrain weights with {map.GetLength(2)} layers do not fit a map of {alphamapLayers} layers; ignored.");
            return;
        }
        for (int j = 0; j < map.GetLength(0); j++)
            for (int i = 0; i < map.GetLength(1); i++)
            {
                int cx = x + i, cy = y + j;
                if (cx < 0 || cy < 0 || cx >= alphamapWidth || cy >= alphamapHeight) continue;
                for (int l = 0; l < alphamapLayers; l++) _alphamaps[cy, cx, l] = map[j, i, l];
            }
    }

    /// <summary>Normalised height at a sample.</summary>
    public float GetHeight(int x, int y)
    {
        int r = heightmapResolution;
        return _heights[Math.Clamp(y, 0, r - 1), Math.Clamp(x, 0, r - 1)] * size.Y;
    }

    public float[,] GetHeights(int x, int y, int width, int height)
    {
        int r = heightmapResolution;
        int x0 = Math.Clamp(x, 0, r), y0 = Math.Clamp(y, 0, r);
        int w = Math.Clamp(width, 0, r - x0), h = Math.Clamp(height, 0, r - y0);
        var result = new float[h, w];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++) result[j, i] = _heights[y0 + j, x0 + i];
        return result;
    }

    /// <summary>Writes normalised heights (clamped to 0..1) starting at sample (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void SetHeights(int x, int y, float[,] heights)
    {
        int r = heightmapResolution;
        for (int j = 0; j < heights.GetLength(0); j++)
            for (int i = 0; i < heights.GetLength(1); i++)
            {
                int cx = x + i, cy = y + j;
                if (cx < 0 || cy < 0 || cx >= r || cy >= r) continue;
                float v = heights[j, i];
                _heights[cy, cx] = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
            }
        Version++;
    }

    /// <summary>Height in metres above the terrain origin at normalised coordinates (0..1 across X and Z), bilinear.</summary>
    public float GetInterpolatedHeight(float x, float y)
    {
        int r = heightmapResolution;
        float fx = Math.Clamp(x, 0f, 1f) * (r - 1), fy = Math.Clamp(y, 0f, 1f) * (r - 1);
        int ix = Math.Min((int)fx, r - 2), iy = Math.Min((int)fy, r - 2);
        float tx = fx - ix, ty = fy - iy;
        float h00 = _heights[iy, ix], h10 = _heights[iy, ix + 1], h01 = _heights[iy + 1, ix], h11 = _heights[iy + 1, ix + 1];
        float h = (h00 * (1 - tx) + h10 * tx) * (1 - ty) + (h01 * (1 - tx) + h11 * tx) * ty;
        return h * size.Y;
    }
}
