/*
 * Holds a shader name, a property table and a set of keywords, and counts changes to them in
 * Version so that a backend can tell when its cached state is stale. Name overloads turn the name
 * into an id through Shader.PropertyToID and pass it on to the id overloads, which read or write
 * the shared MaterialProperties. Writes through the public setters raise Version even when the
 * value is the same, while keyword calls raise it only when the set really changes.
 */
namespace Dyvo.Platform.Rendering;

/// <summary>
/// A shader name with named properties and keywords. Materials are assets shared by every renderer that
/// uses them; a renderer's <c>materials</c> hands out its own copies when one object must look different.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly int ColorId = Shader.PropertyToID(Shader.ColorProperty);
    private static readonly int MainTexId = Shader.PropertyToID(Shader.MainTextureProperty);

    private readonly MaterialProperties _properties = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private string _shader;

    public Material(string shader = Shader.Standard)
    {
        _shader = shader;
        Name = "Material";
        // Written straight to the table, so a new material reads white through color while Version
        // is still 0.
        _properties.SetColor(ColorId, Color.White);
    }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        // Values are copied into this material's own table, so later edits to either one stay
        // apart; textures are still shared by reference. Version is not copied and starts at 0.
        _properties.CopyFrom(source._properties);
        _keywords.UnionWith(source._keywords);
        renderQueueOffset = source.renderQueueOffset;
    }

    /// <summary>Grows with every change, for backends that cache per-material state.</summary>
    public int Version { get; private set; }

    public string shader
    {
        get => _shader;
        // Null falls back to the standard shader.
        set { _shader = value ?? Shader.Standard; Version++; }
    }

    /// <summary>Transparent materials with a higher offset draw later (on top).</summary>
    public int renderQueueOffset { get; set; }

    public Color color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _properties.SetFloat(id, value); Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _properties.TryGetFloat(id, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// Integers live in the float table, so SetInt and SetFloat on one name overwrite each other.
    /// The cast drops the fraction (2.9 reads as 2), and integers beyond 2^24 can lose precision:
    /// 16777217 comes back as 16777216.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _properties.SetColor(id, value); Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => _properties.TryGetColor(id, out var v) ? v : Color.Clear;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _properties.SetTexture(id, value); Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// Null means either never set or set to null; HasProperty tells them apart, being true for a
    /// stored null.
    /// </summary>
    public Texture? GetTexture(int id) => _properties.TryGetTexture(id, out var v) ? v : null;

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));
    public bool HasProperty(int id) => _properties.Has(id);

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && _keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && _keywords.Contains(keyword);

    /// <summary>
    /// A live view of the set, not a snapshot: later keyword changes show through it.
    /// </summary>
    public IReadOnlyCollection<string> shaderKeywords => _keywords;

    /// <summary>
    /// Replaces properties and keywords rather than merging them, so values only this material had
    /// are lost. Shader, name and renderQueueOffset stay as they are.
    /// </summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        _properties.CopyFrom(other._properties);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        Version++;
    }

    /// <summary>
    /// Writes made through this table bypass Version.
    /// </summary>
    internal MaterialProperties Properties => _properties;
}
