using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Base of every collider shape component. A collider belongs to the nearest <see cref="RigidBody"/> on its
/// object or a parent (compound bodies are built from every collider below a body); without one it is static
/// and gets a fixed body of its own at its object's pose.
/// </summary>
public abstract class Collider : Component
{
    [Authored] private bool _isTrigger;
    [Authored] private SurfaceMaterial? _sharedMaterial;

    [Authored] private int _excludeLayers;

    internal RigidBody? Owner;
    internal System.Numerics.Matrix4x4 BuiltLocalChain;   // local poses from this collider up to its body, and the body's scale, when its shapes were built        // the body whose shapes include ours, while registered
    internal StaticBody? Static;      // our own fixed body when there is no body above us
    internal readonly List<RigidBodyShape> Shapes = new();

    /// <summary>A trigger makes no contacts; it reports zone enter, stay and exit instead.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Invalidate(); } }
    }

    /// <summary>Layers (bit mask) this collider makes no contacts with, whatever the layer matrix says.</summary>
    public int excludeLayers
    {
        get => _excludeLayers;
        set { if (_excludeLayers != value) { _excludeLayers = value; PhysicsWorld.FindCurrent()?.LayerChanged(); } }
    }

    /// <summary>Whether the two colliders' own exclusions let them touch.</summary>
    internal static bool ExclusionsAllow(Collider a, Collider b) =>
        (a._excludeLayers & (1 << b.SceneObject.Layer)) == 0 && (b._excludeLayers & (1 << a.SceneObject.Layer)) == 0;

    /// <summary>Friction and bounciness; null means the world default.</summary>
    public SurfaceMaterial? sharedMaterial
    {
        get => _sharedMaterial;
        set { if (!ReferenceEquals(_sharedMaterial, value)) { _sharedMaterial = value; Invalidate(); } }
    }

    /// <summary>Alias of <see cref="sharedMaterial"/>: materials are shared assets here.</summary>
    public SurfaceMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The body this collider moves with: its own object's or the nearest parent's.</summary>
    public RigidBody? attachedRigidBody => Owner ?? FindBody();

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            if (Shapes.Count > 0)
            {
                bool first = true;
                Bounds b = default;
                foreach (var s in Shapes)
                {
                    var bb = s.WorldBoundingBox;
                    var sb = Bounds.FromMinMax(bb.Min.ToN(), bb.Max.ToN());
                    if (first) { b = sb; first = false; } else b.Encapsulate(sb);
                }
                return b;
            }
            return LocalBounds().Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The closest point on the collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => PhysicsWorld.Current.ClosestPoint(this, position);

    internal RigidBody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>Bounds in the collider object's own frame.</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>
    /// Adds this collider's shapes to <paramref name="sink"/>. <paramref name="toFrame"/> maps the collider's
    /// local space (scale included) into the frame of the body the shapes will sit on.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic);

    /// <summary>The shape set no longer matches the authored values: rebuild before the next step or query.</summary>
    protected void Invalidate()
    {
        if (!IsActiveAndEnabled) return;
        PhysicsWorld.Current.MarkDirty(this);
    }

    protected internal override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisabled() => PhysicsWorld.FindCurrent()?.Unregister(this);

    protected internal override void OnDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this);

    // ---- helpers for shape builders ----

    internal ColliderShape Wrap(RigidBodyShape shape, Vector3 translation, Quaternion rotation) =>
        new(this, shape, translation, rotation);

    internal static void Decompose(Matrix4x4 m, out Vector3 translation, out Quaternion rotation, out Vector3 scale)
    {
        if (!Matrix4x4.Decompose(m, out scale, out rotation, out translation))
        {
            translation = m.Translation;
            rotation = Quaternion.Identity;
            scale = new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
        scale = Vector3.Abs(scale);
    }
}

/// <summary>A Jitter2 shape placed in its body's frame that remembers which collider made it.</summary>
internal sealed class ColliderShape : TransformedShape, IOwnedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation.ToJ(), rotation.ToJMatrix()) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>One triangle of a mesh or terrain collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IOwnedShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}

internal interface IOwnedShape
{
    Collider Owner { get; }
}
