namespace Dyvo.Platform.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per sub-mesh (the last
/// material repeats when there are fewer). Reading <see cref="materials"/> or <see cref="material"/> gives
/// this renderer its own copies, made once, so colouring them changes no other object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material?[] sharedMaterials = Array.Empty<Material?>();

    [NotAuthored] private MeshFilter? _filter;
    [NotAuthored] private readonly List<Material> _ownCopies = new();
    [NotAuthored] private MaterialPropertyBlock? _block;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own copies of its materials (copied on first access, then kept).</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++) MakeOwn(i);
            return (Material?[])sharedMaterials.Clone();
        }
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
        }
    }

    /// <summary>This renderer's own copy of its first material.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            MakeOwn(0);
            return sharedMaterials[0];
        }
        set => sharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own copy of the material at one slot (copied on first access, then kept); the other slots
    /// stay shared, so a part that colours one slot leaves the rest to the parts that own them. Null outside the slots.
    /// </summary>
    public Material? GetOwnMaterial(int index)
    {
        if (index < 0 || index >= sharedMaterials.Length) return null;
        MakeOwn(index);
        return sharedMaterials[index];
    }

    public int materialCount => sharedMaterials.Length;

    /// <summary>The material drawing sub-mesh <paramref name="subMesh"/>.</summary>
    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    public MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The drawn mesh (the filter's shared mesh), or null.</summary>
    public Mesh? DrawnMesh => Filter?.sharedMesh is { IsDestroyed: false } m ? m : null;

    /// <summary>World-space box around the drawn mesh; an empty box at the object's position without one.</summary>
    public Bounds bounds
    {
        get
        {
            var m = DrawnMesh;
            if (m is null) return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            return m.bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public Bounds localBounds => DrawnMesh?.bounds ?? default;

    /// <summary>Copies <paramref name="properties"/> in; null or an empty block removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty) { _block = null; return; }
        _block ??= new MaterialPropertyBlock();
        _block.Values.CopyFrom(properties.Values);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null) dest.Clear();
        else dest.Values.CopyFrom(_block.Values);
    }

    public bool HasPropertyBlock() => _block is not null;

    /// <summary>The overrides as the backend reads them (null when none).</summary>
    public MaterialPropertyBlock? PropertyBlock => _block;

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);

    protected internal override void OnDestroyed()
    {
        foreach (var m in _ownCopies) m.IsDestroyed = true;
        _ownCopies.Clear();
    }

    private void MakeOwn(int index)
    {
        if (sharedMaterials[index] is not { } source || _ownCopies.Contains(source)) return;
        var copy = new Material(source) { Name = source.Name + " (Instance)" };
        sharedMaterials[index] = copy;
        _ownCopies.Add(copy);
    }
}
