/*
 * Turns a collision mesh into Jitter2 shapes appended to the caller's list. BuildShapes moves the
 * vertices into the target frame, then either passes them to BuildTriangles, which adds one shape
 * per triangle, or adds a single hull. A missing or empty mesh adds nothing silently; bad indices
 * or a hull that cannot be built add nothing and log a warning.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dyvo.Platform.Physics;

/// <summary>
/// A collider from triangle data. Convex: the hull of the vertices, usable on a moving body. Not convex: the
/// triangles themselves, for static geometry only; on a moving body the hull is used instead (with a warning).
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private CollisionMesh? _sharedMesh;
    [Authored] private bool _convex;

    public CollisionMesh? sharedMesh { get => _sharedMesh; set { _sharedMesh = value; Invalidate(); } }

    public bool convex { get => _convex; set { _convex = value; Invalidate(); } }

    internal override Bounds LocalBounds() => _sharedMesh?.bounds ?? default;

    internal override void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic)
    {
        var mesh = _sharedMesh;
        if (mesh is null || mesh.vertices.Length == 0) return;
        var verts = new JVector[mesh.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = Vector3.Transform(mesh.vertices[i], toFrame).ToJ();

        if (!_convex && !dynamic)
        {
            BuildTriangles(this, sink, verts, mesh.triangles);
            return;
        }
        if (!_convex)
            Log.Warning($"Mesh collider on '{SceneObject.Name}' is not convex but sits on a moving body; its convex hull is used.", this);
        try
        {
            // The vertices already carry toFrame, so the wrap gets no offset or rotation; giving
            // the pose here too would apply it twice.
            sink.Add(Wrap(new PointCloudShape(verts), Vector3.Zero, Quaternion.Identity));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Mesh collider on '{SceneObject.Name}' has no volume ({e.Message}); it collides with nothing.", this);
        }
    }

    internal static void BuildTriangles(Collider owner, List<RigidBodyShape> sink, JVector[] verts, int[] indices)
    {
        if (indices.Length < 3 || indices.Length % 3 != 0)
        {
            Log.Warning($"Collider on '{owner.SceneObject.Name}' has {indices.Length} triangle indices, not a multiple of 3; it collides with nothing.", owner);
            return;
        }
        foreach (int i in indices)
        {
            // The cast makes a negative index huge (-1 becomes 4294967295), so one comparison
            // rejects both ends of the range. Checking all indices before building means a bad one
            // leaves the sink untouched.
            if ((uint)i >= (uint)verts.Length)
            {
                Log.Warning($"Collider on '{owner.SceneObject.Name}' has a triangle index {i} outside its {verts.Length} vertices; it collides with nothing.", owner);
                return;
            }
        }
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(verts, indices, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Collider on '{owner.SceneObject.Name}' has unusable triangles ({e.Message}); it collides with nothing.", owner);
            return;
        }
        // Counted from the built mesh, not as indices.Length / 3, because ignoreDegenerated can
        // leave triangles out and t must stay within what the mesh kept.
        int count = tm.Indices.Length;
        for (int t = 0; t < count; t++) sink.Add(new ColliderTriangle(owner, tm, t));
    }
}
