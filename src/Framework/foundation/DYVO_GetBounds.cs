using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Measurements over the drawn meshes under an object (the object itself and its active descendants). Only
/// mesh renderers count: particle systems and trails draw no mesh of their own here, so they never widen the
/// box.
/// </summary>
public static class DYVO_GetBounds
{
    /// <summary>The centre of the union of the world bounds of every mesh renderer; the zero vector without any.</summary>
    public static Vector3 GetBoundsCenter(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Union(transform, Matrix4x4.Identity, out var bounds) ? bounds.center : Vector3.Zero;
    }

    /// <summary>
    /// The largest half-extent of that union as if the object stood at identity rotation: its own size along
    /// its axes, whatever way it is turned. 0 without any renderer. The object's transform is not touched.
    /// </summary>
    public static float MaxBoundsExtent(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (!Union(transform, Unrotate(transform), out var bounds)) return 0f;
        var e = bounds.extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    /// <summary>
    /// That union in the object's own axes, about its own position: a box that turns and moves with the object
    /// (a point p is inside when the inverse of its rotation applied to p minus its position is). False without
    /// any renderer. The object's transform is not touched.
    /// </summary>
    public static bool GetLocalBounds(Transform transform, out Bounds local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var toLocal = Matrix4x4.CreateTranslation(-transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.Rotation));
        return Union(transform, toLocal, out local);
    }

    /// <summary>
    /// The mesh holder under the object whose mesh's own bounds are the largest (by the length of their size);
    /// the earlier holder wins a tie. Holders without a mesh are passed over; nothing when none has a mesh.
    /// </summary>
    public static MeshFilter? GetBiggestMesh(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        MeshFilter? biggest = null;
        float biggestSize = -1f;
        foreach (var holder in transform.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = holder.sharedMesh;
            if (mesh is null || mesh.IsDestroyed) continue;
            float size = mesh.bounds.size.Length();
            if (size > biggestSize)
            {
                biggest = holder;
                biggestSize = size;
            }
        }
        return biggest;
    }

    // Maps world space to the world the object would see at identity rotation about its own position.
    private static Matrix4x4 Unrotate(Transform transform)
    {
        var pivot = transform.Position;
        return Matrix4x4.CreateTranslation(-pivot)
               * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(transform.Rotation))
               * Matrix4x4.CreateTranslation(pivot);
    }

    private static bool Union(Transform transform, Matrix4x4 toMeasureSpace, out Bounds union)
    {
        union = default;
        bool any = false;
        foreach (var renderer in transform.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var world = renderer.Transform.LocalToWorldMatrix * toMeasureSpace;
            var mesh = renderer.DrawnMesh;
            var b = mesh is null
                ? new Bounds(Vector3.Transform(Vector3.Zero, world), Vector3.Zero)
                : mesh.bounds.Transformed(world);
            if (any) union.Encapsulate(b);
            else union = b;
            any = true;
        }
        return any;
    }
}
