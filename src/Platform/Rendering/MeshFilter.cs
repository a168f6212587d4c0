namespace Dyvo.Platform.Rendering;

/// <summary>
/// Holds the mesh a renderer on the same object draws. <see cref="sharedMesh"/> may be used by many objects;
/// <see cref="mesh"/> gives this object its own copy on first access, so writing it changes no other object.
/// </summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    [NotAuthored] private Mesh? _ownCopy;
    [NotAuthored] private bool _copyMadeHere;

    public Mesh? mesh
    {
        get
        {
            if (sharedMesh is null) return null;
            if (!ReferenceEquals(_ownCopy, sharedMesh) || _ownCopy.IsDestroyed)
            {
                _ownCopy = sharedMesh.Clone();
                _ownCopy.Name = sharedMesh.Name + " Instance";
                _copyMadeHere = true;
                sharedMesh = _ownCopy;
            }
            return _ownCopy;
        }
        set
        {
            sharedMesh = value;
            _ownCopy = value;
            _copyMadeHere = false;
        }
    }

    protected internal override void OnDestroyed()
    {
        // A copy made here belongs to this object alone; a mesh handed in may be shared.
        if (_copyMadeHere && _ownCopy is not null) _ownCopy.IsDestroyed = true;
        _ownCopy = null;
    }
}
