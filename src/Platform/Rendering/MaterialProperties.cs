/*
 * Keeps one dictionary per value type, so setting an id as a float leaves a colour or texture
 * under the same id in place. Setters overwrite, the TryGet methods report whether the id was
 * present in their own table, and Has looks in all three.
 */
namespace Dyvo.Platform.Rendering;

/// <summary>Named float, colour and texture values keyed by shader-property id (shared by materials and blocks).</summary>
public sealed class MaterialProperties
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture?> _textures = new();

    /// <summary>
    /// An id stored as both float and colour counts twice, and a texture set to null still counts.
    /// </summary>
    public int Count => _floats.Count + _colors.Count + _textures.Count;

    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetColor(int id, Color value) => _colors[id] = value;
    public void SetTexture(int id, Texture? value) => _textures[id] = value;

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);
    public bool TryGetColor(int id, out Color value) => _colors.TryGetValue(id, out value);
    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    public bool Has(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
    }

    public void CopyFrom(MaterialProperties other)
    {
        // Without this check, copying from itself would clear the source before it is read.
        if (ReferenceEquals(this, other)) return;
        Clear();
        foreach (var (k, v) in other._floats) _floats[k] = v;
        foreach (var (k, v) in other._colors) _colors[k] = v;
        foreach (var (k, v) in other._textures) _textures[k] = v;
    }

    /// <summary>
    /// These expose the live dictionaries, so setting a new id while enumerating one makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<KeyValuePair<int, float>> Floats => _floats;
    public IEnumerable<KeyValuePair<int, Color>> Colors => _colors;
    public IEnumerable<KeyValuePair<int, Texture?>> Textures => _textures;
}
