using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Where on a vehicle each garage shot looks. The drawn meshes give a world box (its largest size scales every
/// shot, its floor keeps the camera off the ground) and a box in the vehicle's own frame, whose centre and
/// sizes place the front, rear, wheel, spoiler and bonnet points, so a vehicle turned any way round is framed
/// at the same body points. An author may pin any shot's point with a <see cref="DYVOT_CameraAnchorOverride"/>.
/// </summary>
public sealed class DYVOT_VehicleAnchors
{
    /// <summary>Side of the box assumed for a vehicle that draws no mesh, metres.</summary>
    public const float FallbackBoxSize = 4f;
    /// <summary>Smallest largest-size a vehicle is given, metres: a tiny model still gets a usable shot distance.</summary>
    public const float MinimumExtent = 1f;

    // Fractions of the vehicle's sizes that place the derived points (along its length and height).
    private const float EndReach = 0.38f;
    private const float WheelReach = 0.32f;
    private const float WheelDrop = 0.3f;
    private const float SpoilerLift = 0.3f;
    private const float HoodReach = 0.25f;
    private const float HoodLift = 0.2f;
    /// <summary>Height of the underglow point above the vehicle's lowest point, metres.</summary>
    private const float UnderglowLift = 0.15f;

    public DYVO_CarController? vehicle;
    public DYVOT_CameraAnchorOverride? overrides;
    /// <summary>The drawn meshes' box in world space.</summary>
    public Bounds worldBounds;
    /// <summary>The largest of the world box's three sizes, at least <see cref="MinimumExtent"/>, metres.</summary>
    public float maxExtent = 3f;

    // The box in the vehicle's own frame: its centre as an offset from the vehicle's position (unrotated), and its
    // sizes along the vehicle's right, up and forward.
    private Vector3 frameCentreOffset;
    private Vector3 frameSize = new(FallbackBoxSize);

    public float FloorY => worldBounds.min.Y;
    public float BoundsExtent => maxExtent;
    /// <summary>The box's sizes along the vehicle's right, up and forward axes, metres.</summary>
    public Vector3 FrameSize => frameSize;

    public void Bind(DYVO_CarController? car)
    {
        vehicle = car;
        overrides = EngineObject.IsAlive(car) ? car!.SceneObject.GetComponentInChildren<DYVOT_CameraAnchorOverride>(includeInactive: true) : null;
        RecomputeBounds();
    }

    public void RecomputeBounds()
    {
        if (!EngineObject.IsAlive(vehicle)) return;
        var transform = vehicle!.Transform;
        Vector3 pivot = transform.Position;
        Quaternion rotation = transform.Rotation;
        // Into the world the vehicle would see standing at identity rotation about its own position.
        var unrotate = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateTranslation(pivot);
        bool any = false;
        Bounds world = default, frame = default;
        foreach (var renderer in vehicle.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = renderer.DrawnMesh;
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            Bounds w = mesh is null ? new Bounds(renderer.Transform.Position, Vector3.Zero) : mesh.bounds.Transformed(toWorld);
            Bounds f = mesh is null ? new Bounds(Vector3.Transform(renderer.Transform.Position, unrotate), Vector3.Zero) : mesh.bounds.Transformed(toWorld * unrotate);
            if (any)
            {
                world.Encapsulate(w);
                frame.Encapsulate(f);
            }
            else
            {
                world = w;
                frame = f;
                any = true;
            }
        }
        if (!any)
        {
            world = new Bounds(pivot, new Vector3(FallbackBoxSize));
            frame = world;
        }
        worldBounds = world;
        var size = world.size;
        maxExtent = MathF.Max(MinimumExtent, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        frameCentreOffset = frame.center - pivot;
        frameSize = frame.size;
    }

    /// <summary>The world point a shot of that kind looks at; the world origin without a vehicle.</summary>
    public Vector3 Focus(DYVOT_ShotKind kind)
    {
        if (!EngineObject.IsAlive(vehicle)) return Vector3.Zero;
        if (EngineObject.IsAlive(overrides) && overrides!.GetOverride(kind) is { } pinned) return pinned.Transform.Position;
        var transform = vehicle!.Transform;
        Quaternion rotation = transform.Rotation;
        Vector3 c = transform.Position + Vector3.Transform(frameCentreOffset, rotation);
        Vector3 f = Vector3.Transform(Vec.Forward, rotation);
        float sy = frameSize.Y, sz = frameSize.Z;
        switch (kind)
        {
            case DYVOT_ShotKind.Front: return c + f * (sz * EndReach);
            case DYVOT_ShotKind.Rear: return c - f * (sz * EndReach);
            case DYVOT_ShotKind.FrontWheel:
                return WheelModel(vehicle.FrontAxle) ?? c + f * (sz * WheelReach) - new Vector3(0f, sy * WheelDrop, 0f);
            case DYVOT_ShotKind.RearWheel:
                return WheelModel(vehicle.RearAxle) ?? c - f * (sz * WheelReach) - new Vector3(0f, sy * WheelDrop, 0f);
            case DYVOT_ShotKind.Spoiler:
                return ChosenSpoiler() ?? c - f * (sz * EndReach) + new Vector3(0f, sy * SpoilerLift, 0f);
            case DYVOT_ShotKind.Underglow: return new Vector3(c.X, FloorY + UnderglowLift, c.Z);
            case DYVOT_ShotKind.Hood: return c + f * (sz * HoodReach) + new Vector3(0f, sy * HoodLift, 0f);
            default: return c;
        }
    }

    private static Vector3? WheelModel(DYVO_Axle? axle)
    {
        if (!EngineObject.IsAlive(axle)) return null;
        if (Model(axle!.leftWheelCollider) is { } left) return left.Position;
        if (Model(axle.rightWheelCollider) is { } right) return right.Position;
        return null;
    }

    private static Transform? Model(DYVO_WheelCollider? wheel) =>
        EngineObject.IsAlive(wheel) && wheel!.wheelModel is { } model && !model.SceneObject.IsDestroyed ? model : null;

    private Vector3? ChosenSpoiler()
    {
        var manager = vehicle!.Customizer?.SpoilerManager;
        if (manager?.spoilers is not { } spoilers || manager.spoilerIndex < 0 || manager.spoilerIndex >= spoilers.Length) return null;
        var spoiler = spoilers[manager.spoilerIndex];
        return EngineObject.IsAlive(spoiler) ? spoiler!.Transform.Position : null;
    }
}
