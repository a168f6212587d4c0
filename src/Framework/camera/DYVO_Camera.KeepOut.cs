using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

// Keeping the chase views out of what they follow. The occlusion sweep leaves vehicles alone (they move, and a
// passing car should not shove the view about), so nothing else stops the rig from standing inside the followed
// vehicle or its trailer: handed to a truck whose trailer is longer than the chase distance, the view would
// start inside the trailer, looking at its walls, until the auto-focus had pulled it back.
public partial class DYVO_Camera
{
    /// <summary>Least clearance between the rig and a followed body's box, metres: beyond the near clip plane.</summary>
    private const float KeepOutMargin = 0.4f;
    /// <summary>Boxes tried in turn: stepping out of one may step into the other (a truck and its trailer).</summary>
    private const int KeepOutPasses = 4;

    // The followed bodies and their boxes in their own axes, measured again only when the set changes.
    [NotAuthored] private readonly Transform?[] keepOutBodies = new Transform?[2];
    [NotAuthored] private readonly Bounds[] keepOutBoxes = new Bounds[2];
    [NotAuthored] private readonly bool[] keepOutMeasured = new bool[2];

    /// <summary>
    /// Moves the rig until it stands clear of the followed vehicle's and its trailer's boxes, keeping its view
    /// direction: back along the view, away from the followed point, so what it looked at stays ahead of it; or,
    /// when the occlusion has just put it against something behind (<paramref name="blocked"/>: a wall the car
    /// backed into, whose near side lies within the car), straight up over the car instead of back through it.
    /// </summary>
    private void KeepOutOfFollowedBodies(DYVO_CarController vehicle, bool blocked)
    {
        RefreshKeepOutBodies(vehicle.Transform, vehicle.ConnectedTrailer?.Transform);
        Vector3 way = blocked ? Vector3.UnitY : -Transform.Forward;
        Vector3 position = Transform.Position;
        bool moved = false;
        for (int pass = 0; pass < KeepOutPasses; pass++)
        {
            bool inside = false;
            for (int i = 0; i < keepOutBodies.Length; i++)
            {
                if (!keepOutMeasured[i] || keepOutBodies[i] is not { } body) continue;
                if (!ExitDistance(body, keepOutBoxes[i], position, way, out float t)) continue;
                position += way * t;
                inside = moved = true;
            }
            if (!inside) break;
        }
        if (moved) Transform.Position = position;
    }

    private void RefreshKeepOutBodies(Transform vehicle, Transform? trailer)
    {
        Refresh(0, vehicle);
        Refresh(1, trailer);

        void Refresh(int i, Transform? body)
        {
            if (ReferenceEquals(keepOutBodies[i], body) && (body is null || keepOutMeasured[i])) return;
            keepOutBodies[i] = body;
            keepOutMeasured[i] = body is not null && DYVO_GetBounds.GetLocalBounds(body, out keepOutBoxes[i]);
        }
    }

    /// <summary>
    /// How far along <paramref name="direction"/> (unit, world) <paramref name="point"/> must go to leave the box
    /// (in <paramref name="body"/>'s axes, grown by the margin); false when the point is outside already.
    /// </summary>
    private static bool ExitDistance(Transform body, Bounds box, Vector3 point, Vector3 direction, out float distance)
    {
        distance = 0f;
        var unturn = Quaternion.Inverse(body.Rotation);
        Vector3 p = Vector3.Transform(point - body.Position, unturn) - box.center;
        Vector3 d = Vector3.Transform(direction, unturn);
        Vector3 e = box.extents + new Vector3(KeepOutMargin);
        if (MathF.Abs(p.X) >= e.X || MathF.Abs(p.Y) >= e.Y || MathF.Abs(p.Z) >= e.Z) return false;
        // Inside a box a ray leaves through the first face it reaches.
        distance = float.PositiveInfinity;
        distance = MathF.Min(distance, Exit(p.X, d.X, e.X));
        distance = MathF.Min(distance, Exit(p.Y, d.Y, e.Y));
        distance = MathF.Min(distance, Exit(p.Z, d.Z, e.Z));
        return float.IsFinite(distance);

        static float Exit(float p, float d, float e) =>
            d > 1e-6f ? (e - p) / d : d < -1e-6f ? (-e - p) / d : float.PositiveInfinity;
    }
}
