/*
 * Copies vectors and quaternions component by component in both directions, keeping X, Y, Z, W
 * order with no change of axes or scale and no normalisation.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Dyvo.Platform.Physics;

/// <summary>Conversions between our System.Numerics values and Jitter2's; nothing outside this folder sees Jitter2 types.</summary>
internal static class Convert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }

    /// <summary>
    /// One NaN or infinite component is enough for false; CrawlHold.Solve relies on this to return
    /// with its holding forces at zero instead of iterating on a broken velocity.
    /// </summary>
    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
