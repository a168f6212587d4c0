using System.Numerics;

namespace Dyvo.Platform;

/// <summary>
/// Pose of a scene object relative to its parent. World values are derived on demand by walking the parent
/// chain; the world position and rotation are kept until a change is stamped on this transform or one above it.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Kept with the pose they come from: the inverse is the same bits Quaternion.Inverse gives, worked out once per
    // write instead of on every conversion, and a unit scale (the usual case) is not multiplied or divided by.
    private Quaternion _inverseLocalRotation = Quaternion.Inverse(Quaternion.Identity);
    private bool _unitScale = true;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Set on every change of this pose or an ancestor's; whoever mirrors the pose clears it.</summary>
    public bool hasChanged
    {
        get
        {
            if (_flagged) return true;
            for (var t = this; t is not null; t = t._parent)
                if (t._changedAt > _clearedAt) return true;
            return false;
        }
        set
        {
            _flagged = value;
            if (!value) _clearedAt = Interlocked.Increment(ref _clock);
        }
    }

    // A change is stamped on the transform that moved, not pushed down to every descendant (a car's pose write
    // would otherwise walk its whole hierarchy each step): a transform has changed when it or an ancestor was
    // stamped after its own flag was last cleared. Reparenting stamps the moved transform itself, so it still reads
    // as changed once it has left the ancestors it was seen through. One clock for all worlds, counted atomically,
    // so that worlds stepped on different threads never see it run backwards.
    private static long _clock;
    private long _changedAt;
    private long _clearedAt;
    private bool _flagged = true;

    // The world position and rotation as last worked out, and the clock then: the same stamps tell when they are
    // stale, so a pose read many times a step walks the chain comparing stamps instead of composing it each time.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private long _worldPositionAt = -1;
    private long _worldRotationAt = -1;

    /// <summary>Whether neither this transform nor an ancestor has been stamped after <paramref name="at"/> (never when negative).</summary>
    private bool UnchangedSince(long at)
    {
        if (at < 0) return false;
        for (var t = this; t is not null; t = t._parent)
            if (t._changedAt > at) return false;
        return true;
    }

    /// <summary>The clock's latest stamp: a change stamped later than this comes after it was read.</summary>
    internal static long ChangeClock => Interlocked.Read(ref _clock);

    /// <summary>The latest change stamped on this transform or one above it, below <paramref name="upTo"/> (0 if none).</summary>
    internal long LastChangeBelow(Transform upTo)
    {
        long latest = 0;
        for (var t = this; t is not null && t != upTo; t = t._parent)
            if (t._changedAt > latest) latest = t._changedAt;
        return latest;
    }

    public Transform? Parent => _parent;
    public Transform Root => _parent is null ? this : _parent.Root;
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { SetLocalRotation(Quaternion.Normalize(value)); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { SetLocalScale(value); MarkChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rot.ToEuler(_localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            if (UnchangedSince(_worldPositionAt)) return _worldPosition;
            long at = Interlocked.Read(ref _clock);
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldPositionAt = at;
            return _worldPosition;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (UnchangedSince(_worldRotationAt)) return _worldRotation;
            long at = Interlocked.Read(ref _clock);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _worldRotationAt = at;
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : _parent.InverseRotation * value;
    }

    /// <summary>Quaternion.Inverse of <see cref="Rotation"/>, worked out again only when that rotation differs.</summary>
    private Quaternion InverseRotation
    {
        get
        {
            if (_parent is null) return _inverseLocalRotation;
            var rotation = Rotation;
            if (rotation != _inverseOf)
            {
                _inverseOf = rotation;
                _inverseWorldRotation = Quaternion.Inverse(rotation);
            }
            return _inverseWorldRotation;
        }
    }

    private Quaternion _inverseOf = Quaternion.Identity;
    private Quaternion _inverseWorldRotation = Quaternion.Inverse(Quaternion.Identity);

    private void SetLocalRotation(Quaternion rotation)
    {
        _localRotation = rotation;
        _inverseLocalRotation = Quaternion.Inverse(rotation);
    }

    private void SetLocalScale(Vector3 scale)
    {
        _localScale = scale;
        _unitScale = scale == Vector3.One;
    }

    public Vector3 EulerAngles
    {
        get => Rot.ToEuler(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    /// <summary>Product of the scales up the chain (exact without rotated non-uniform scale).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vec.Forward, Rotation);
        set => Rotation = Rot.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vec.Right, Rotation);
    public Vector3 Up => Vector3.Transform(Vec.Up, Rotation);

    /// <summary>Both at once: the change reaches the children once, not twice.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent is null)
        {
            _localPosition = position;
            SetLocalRotation(Quaternion.Normalize(rotation));
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            SetLocalRotation(Quaternion.Normalize(_parent.InverseRotation * rotation));
        }
        MarkChanged();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        SetLocalRotation(Quaternion.Normalize(rotation));
        MarkChanged();
    }

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        // Up the chain in a loop: the same steps in the same order as one level calling the next, without the calls.
        Vector3 p = localPoint;
        for (var t = this; t is not null; t = t._parent)
            p = t._localPosition + Vector3.Transform(t._unitScale ? p : p * t._localScale, t._localRotation);
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Vector3 p = _parent is null ? worldPoint : _parent.InverseTransformPoint(worldPoint);
        p = Vector3.Transform(p - _localPosition, _inverseLocalRotation);
        return _unitScale ? p : SafeDivide(p, _localScale);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, InverseRotation);

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 localVector)
    {
        Vector3 v = localVector;
        for (var t = this; t is not null; t = t._parent)
            v = Vector3.Transform(t._unitScale ? v : v * t._localScale, t._localRotation);
        return v;
    }

    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        Vector3 v = _parent is null ? worldVector : _parent.InverseTransformVector(worldVector);
        v = Vector3.Transform(v, _inverseLocalRotation);
        return _unitScale ? v : SafeDivide(v, _localScale);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                              Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        Quaternion q = Rot.Euler(eulerDegrees);
        if (inWorldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rot.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vec.Up);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Rot.LookRotation(d, worldUp);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own child.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        SceneObject.DetachFromOwner();
        _parent = parent;
        MarkChanged(); // before anything reads the pose under its new parent
        if (parent is not null) parent.ChildList.Add(this);
        SceneObject.AttachToOwner();
        SceneObject.HierarchyChanged();

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            SetLocalRotation(parent is null ? worldRot : Quaternion.Normalize(parent.InverseRotation * worldRot));
            SetLocalScale(parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale));
        }
        MarkChanged();
        SceneObject.RefreshActivation();
        // Colliders now below another body (or none) belong to it from here on.
        Physics.PhysicsWorld.FindCurrent()?.ParentChanged(this);
    }

    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search by name below this transform.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
        SceneObject.HierarchyChanged();
    }

    internal void DetachFromParentList() => _parent?.ChildList.Remove(this);

    internal void ClearParent()
    {
        _parent = null;
        MarkChanged();
    }

    private void MarkChanged() => _changedAt = Interlocked.Increment(ref _clock);

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X != 0 ? v.X / s.X : 0f, s.Y != 0 ? v.Y / s.Y : 0f, s.Z != 0 ? v.Z / s.Z : 0f);
}
