namespace Dyvo.Platform.Rendering;

/// <summary>
/// Per-renderer property overrides: values here win over the material's without copying the material, so
/// many renderers can share one material and still differ (wheel blur, paint previews).
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly MaterialProperties Values = new();

    public bool isEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetColor(string name, Color value) => Values.SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Values.SetColor(id, value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => Values.TryGetFloat(id, out var v) ? v : 0f;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => Values.TryGetColor(id, out var v) ? v : Color.Clear;
    public Texture? GetTexture(string name) => Values.TryGetTexture(Shader.PropertyToID(name), out var v) ? v : null;

    public bool HasProperty(string name) => Values.Has(Shader.PropertyToID(name));
}
