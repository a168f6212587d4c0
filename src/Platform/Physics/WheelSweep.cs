using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Exact sphere sweeps against the grounds wheels roll on most (a box face, a triangle of a mesh or terrain),
/// in closed form. Where the closed form does not decide (the sphere meets an edge or a corner first, or already
/// touches the shape where it starts) the caller sweeps that shape the general way.
/// </summary>
internal static class WheelSweep
{
    public enum Result { Miss, Hit, Undecided }

    /// <summary>
    /// A sphere of <paramref name="radius"/> moving from <paramref name="start"/> along the unit
    /// <paramref name="dir"/> for at most <paramref name="maxDistance"/>: the distance travelled when it first
    /// touches the shape, and the surface normal there (pointing at the sphere).
    /// </summary>
    public static Result Cast(RigidBodyShape shape, Vector3 start, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var body = shape.RigidBody;
        if (body is null) return Result.Undecided;
        if (shape is ColliderShape { OriginalShape: BoxShape box } placed)
        {
            var bodyRot = body.Orientation.ToN();
            var toBody = Quaternion.Conjugate(bodyRot);
            var m = placed.Transformation;
            var local = Vector3.Transform(start - body.Position.ToN(), toBody) - placed.Translation.ToN();
            var localDir = Vector3.Transform(dir, toBody);
            // The placement is a pure rotation (colliders bake their scale into the box): its transpose inverts it.
            var p = new Vector3(m.M11 * local.X + m.M21 * local.Y + m.M31 * local.Z, m.M12 * local.X + m.M22 * local.Y + m.M32 * local.Z, m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
            var d = new Vector3(m.M11 * localDir.X + m.M21 * localDir.Y + m.M31 * localDir.Z, m.M12 * localDir.X + m.M22 * localDir.Y + m.M32 * localDir.Z, m.M13 * localDir.X + m.M23 * localDir.Y + m.M33 * localDir.Z);
            var r = Box(p, d, box.Size.ToN() * 0.5f, radius, maxDistance, out distance, out var n);
            if (r != Result.Hit) return r;
            var inBody = new Vector3(m.M11 * n.X + m.M12 * n.Y + m.M13 * n.Z, m.M21 * n.X + m.M22 * n.Y + m.M23 * n.Z, m.M31 * n.X + m.M32 * n.Y + m.M33 * n.Z);
            normal = Vector3.Transform(inBody, bodyRot);
            return Result.Hit;
        }
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            return Triangle(start, dir, a.ToN(), b.ToN(), c.ToN(), radius, maxDistance, out distance, out normal);
        }
        return Result.Undecided;
    }

    /// <summary>Against a box centred at the origin with half extents <paramref name="half"/>, all in its frame.</summary>
    internal static Result Box(Vector3 p, Vector3 d, Vector3 half, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // The sphere first touches the box where its centre enters the box grown by the radius, if it enters
        // through the middle of a face; through the rounded edges and corners the grown box is too big.
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float pi = p[i], di = d[i], hi = half[i] + radius;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (pi < -hi || pi > hi) return Result.Miss;
                continue;
            }
            float t1 = (-hi - pi) / di, t2 = (hi - pi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < leave) leave = t2;
        }
        if (enter > leave || leave < 0f || enter > maxDistance) return Result.Miss;
        if (axis < 0 || enter < 0f) return Result.Undecided; // starts inside the grown box
        var q = p + d * enter;
        for (int i = 0; i < 3; i++)
            if (i != axis && MathF.Abs(q[i]) > half[i]) return Result.Undecided;
        distance = enter;
        normal = axis == 0 ? new Vector3(sign, 0f, 0f) : axis == 1 ? new Vector3(0f, sign, 0f) : new Vector3(0f, 0f, sign);
        return Result.Hit;
    }

    /// <summary>Against the two-sided triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    internal static Result Triangle(Vector3 p, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > 1e-12f)) return Result.Undecided;
        var face = n / len;
        n = face;
        float height = Vector3.Dot(p - a, n);
        if (height < 0f) { n = -n; height = -height; }
        // Every point of the triangle lies in its plane: a sphere that starts clear of the plane and does not
        // close on it (or not within the distance) cannot touch the triangle.
        if (height < radius) return Result.Undecided;
        float closing = -Vector3.Dot(d, n);
        if (closing <= 1e-12f) return Result.Miss;
        float t = (height - radius) / closing;
        if (t > maxDistance) return Result.Miss;
        // Where the sphere meets the plane: inside the triangle it is the first touch; outside, an edge or corner may be.
        var q = p + d * t - n * radius;
        if (!Inside(q, a, b, c, face)) return Result.Undecided;
        distance = t;
        normal = n;
        return Result.Hit;
    }

    private static bool Inside(Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, q - a), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, q - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, q - c), n) >= 0f;
}
