/*
 * Places the camera rig once per late frame for the mode in use, and puts it into a known state
 * when a mode or target changes. OnLateFrame runs one step per pass; a chase step turns the rig,
 * places it, pulls it in front of any blocker, moves it out of the followed bodies, and only then
 * adds pitch, tilt and shake. TPSLastRotation carries the chase rotation from pass to pass without
 * those additions. The hood, wheel, fixed and cinematic views ride an anchor that ResetCamera
 * parents the rig under. A step that gives up on its mode just changes cameraMode; OnLateFrame
 * sees the difference from lastCameraMode and calls ResetCamera.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// The view modes: how the rig is placed each late frame, and what entering a mode resets.
public partial class DYVO_Camera
{
    /// <summary>
    /// The smallest positive float, so a comparison against it asks whether a value differs at all,
    /// not whether it differs noticeably.
    /// </summary>
    private const float Eps = float.Epsilon;

    // ---- orbit bookkeeping ----

    private void Orbit(float dt)
    {
        if (MathF.Abs(orbitX - oldOrbitX) > Eps)
        {
            bool chase = cameraMode is CameraMode.TPS or CameraMode.TRUCKTRAILER;
            // Starting to orbit continues from where the chase view looks, not from north.
            if (chase && oldOrbitX == 0f && orbitX != 0f)
            {
                float yaw = Rot.ToEuler(Transform.Rotation).Y;
                orbitX = yaw;
                // The smoothed yaw must jump along with the raw one, or ReadInputs would ease it
                // up from 0 and the view would sweep round.
                orbitX_Smoothed = yaw;
            }
            oldOrbitX = orbitX;
            // If the pitch is unchanged, the else branch below takes dt off in this same pass, so
            // a yaw change and a pitch change both leave 2 - dt on the timer.
            orbitResetTimer = 2f;
        }

        if (MathF.Abs(orbitY - oldOrbitY) > Eps)
        {
            oldOrbitY = orbitY;
            orbitResetTimer = 2f - dt;
        }
        else if (orbitResetTimer > 0f)
        {
            orbitResetTimer -= dt;
        }
        orbitResetTimer = Mathx.Clamp(orbitResetTimer, 0f, 2f);

        var vehicle = TargetVehicle;
        // The orbit lets go only after two seconds without orbit input and at a speed of 10 or
        // more, so a parked car can be looked at for as long as the player likes. An orbit value
        // of exactly 0 is what the chase views read as "not orbiting".
        if (orbitReset && vehicle is not null && vehicle.absoluteSpeed >= 10f && orbitResetTimer <= 0f)
        {
            orbitX = 0f;
            orbitY = 0f;
        }
    }

    // ---- chase views ----

    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Chase style that damps pitch, yaw and roll separately toward the car's angles, each with its
    /// own velocity kept between passes.
    /// </summary>
    private void ChaseTPS1(float dt)
    {
        var vehicle = TargetVehicle!;
        // ChangeCamera only sets the mode here; the rig is left where it is and OnLateFrame resets
        // it at the end of the pass.
        if (vehicle.ConnectedTrailer is not null)
        {
            ChangeCamera(CameraMode.TRUCKTRAILER);
            return;
        }

        // Damping has to continue from the rotation before FinalRotation. Starting from the shown
        // one would add the pitch and tilt again in each pass.
        Transform.Rotation = TPSLastRotation;
        direction = vehicle.direction;

        bool reversing = lookBackNow || (TPSAutoReverse && direction != 1);
        float damping = lookBackNow ? 1f : TPSRotationDamping;
        float yawOffset = reversing ? 180f : 0f;
        // The smoothing time below is 1 - damping, in seconds: 0.5 gives 0.5 s, looking back gives
        // 0, and -10 gives 11 s, which all but freezes the view in the air.
        if (TPSFreeFall && Time.SinceStart > 1f && !vehicle.IsGrounded) damping = -10f;

        var rig = Rot.ToEuler(Transform.Rotation);
        var car = Rot.ToEuler(vehicle.Transform.Rotation);

        // Seen from the front, the car's pitch has the opposite sense, hence the sign change. With
        // the lock flag off, the angle is held at 0 instead of following the car; yaw and roll
        // work alike.
        float pitch = TPSLockX
            ? Mathx.SmoothDampAngle(rig.X, reversing ? -car.X : car.X, ref xVelocity, 1f - damping, dt)
            : 0f;

        float yaw;
        if (useOrbitInTPSCameraMode && orbitY != 0f) pitch = orbitY_Smoothed;
        if (useOrbitInTPSCameraMode && orbitX != 0f)
        {
            float target = TPSLockY ? car.Y + orbitX_Smoothed : orbitX_Smoothed;
            yaw = Mathx.SmoothDampAngle(rig.Y, target, ref yVelocity, 0.025f, dt);
        }
        else
        {
            yaw = TPSLockY ? Mathx.SmoothDampAngle(rig.Y, car.Y + yawOffset, ref yVelocity, 1f - damping, dt) : 0f;
        }

        float roll = TPSLockZ ? Mathx.SmoothDampAngle(rig.Z, car.Z, ref zVelocity, 1f - damping, dt) : 0f;

        // Leaving here keeps a NaN out of the position and out of TPSLastRotation, from which the
        // next pass starts.
        if (float.IsNaN(pitch) || float.IsNaN(yaw) || float.IsNaN(roll)) return;
        var rot = Rot.Euler(pitch, yaw, roll);

        var carRot = GetPlayerRotation;
        // The zoom is zero or negative: with the default distance of 6.5 and a zoom of -5 the rig
        // stands 1.5 m back. The distance runs along the view, the offset along the car's axes and
        // the height along world up.
        Vector3 position = GetPlayerPosition
                           + Vector3.Transform(new Vector3(0f, 0f, -(TPSDistance + zoomScroll)), rot)
                           + Vector3.Transform(TPSOffset, carRot)
                           + Vector3.UnitY * TPSHeight;
        float pitchOffset = 0f;
        if (TPSDynamic)
        {
            position -= Vector3.Transform(2f * acceleration_Smoothed, carRot);
            pitchOffset = acceleration_Smoothed.Z * -10f;
        }
        Transform.SetPositionAndRotation(position, rot);

        FieldOfViewBySpeed(vehicle);

        float lateral = Mathx.Clamp(LateralVelocity(vehicle), -1f, 1f);
        // Multiplying by the absolute value squares the lateral speed but keeps its sign, so the
        // lean goes the right way. With the default settings it peaks at 15 * 1 / 250 = 0.06
        // degrees.
        TPSTiltAngle = TPSTiltMultiplier * TPSTiltMaximum * lateral * MathF.Abs(lateral) / 250f;

        var hit = OccludeRay();
        // OccludeRay answers with a zero vector when nothing blocks.
        bool blocked = hit.LengthSquared() >= 1e-10f;
        if (blocked)
        {
            occluded = hit;
            Transform.Position = hit;
        }
        KeepOutOfFollowedBodies(vehicle, blocked);

        // Stored before FinalRotation and SpeedShake, so that neither feeds into the next pass.
        TPSLastRotation = Transform.Rotation;
        FinalRotation(pitchOffset);
        SpeedShake(vehicle);
    }

    /// <summary>
    /// Chase style that slerps the whole rotation toward a look direction and derives the position
    /// from the result.
    /// </summary>
    private void ChaseTPS2(float dt)
    {
        var vehicle = TargetVehicle!;
        if (vehicle.ConnectedTrailer is not null)
        {
            ChangeCamera(CameraMode.TRUCKTRAILER);
            return;
        }

        Transform.Rotation = TPSLastRotation;
        float sign = ChaseSign(vehicle);

        Vector3 forward = vehicle.Transform.Forward * sign;
        Vector3 look = forward;
        // One live wheel in drift mode is enough, since the slide is read from the body and not
        // from the wheel; the loop then stops.
        foreach (var wheel in vehicle.AllWheelColliders)
        {
            if (!EngineObject.IsAlive(wheel) || !wheel.driftMode) continue;
            var body = vehicle.Rigid;
            if (body is not null)
            {
                // Sliding sideways, the view swings toward where the car travels rather than where it points.
                var local = vehicle.Transform.InverseTransformDirection(body.velocity);
                local.Y = 0f;
                var w = vehicle.Transform.TransformDirection(local);
                // The velocity is added unnormalised and soon outweighs the unit forward vector:
                // sliding sideways at 10 m/s, 36 km/h, gives forward + 3.6 sideways, about 74
                // degrees off the nose.
                look = Vector3.Lerp(forward, w + forward, Mathx.Clamp01(vehicle.absoluteSpeed / 100f));
            }
            break;
        }

        ChaseRotation(vehicle, look, dt);

        Vector3 position = GetPlayerPosition;
        // Needs ChaseRotation to have run: it reads the rig's new forward axis and the eased
        // offset.
        float pitchOffset = ChasePosition(ref position);
        Transform.Position = position;
        ChaseFinish(vehicle, pitchOffset);
    }

    private void TruckTrailer(float dt)
    {
        var vehicle = TargetVehicle!;
        var trailer = vehicle.ConnectedTrailer;
        if (trailer is null)
        {
            // The trailer has gone. Setting the same vehicle again restarts the auto-focus, if
            // enabled, on the vehicle alone, and as this is no hand-over the distance is eased in.
            // The mode is changed afterwards, so OnLateFrame resets once more for TPS.
            SetTarget(vehicle);
            cameraMode = CameraMode.TPS;
            return;
        }

        Transform.Rotation = TPSLastRotation;
        ChaseRotation(vehicle, vehicle.Transform.Forward * ChaseSign(vehicle), dt);

        // Framing the midpoint between the truck's origin and the trailer's centre keeps both in
        // view.
        Vector3 position = (vehicle.Transform.Position + trailer.CenterPosition) / 2f;
        float pitchOffset = ChasePosition(ref position);
        Transform.Position = position;
        ChaseFinish(vehicle, pitchOffset);
    }

    /// <summary>
    /// Gives 1 to look along the car's nose and -1 to look along its tail. With auto-reverse the
    /// two causes cancel: looking back while the direction is -1 gives 1.
    /// </summary>
    private float ChaseSign(DYVO_CarController vehicle)
    {
        float sign = lookBackNow ? -1f : 1f;
        if (TPSAutoReverse) sign = lookBackNow ? -vehicle.direction : vehicle.direction;
        return sign;
    }

    private void ChaseRotation(DYVO_CarController vehicle, Vector3 look, float dt)
    {
        var current = Rot.ToEuler(Transform.Rotation);
        // A zero look vector has no heading to build a rotation from, so the current angles stand.
        var target = look.LengthSquared() > 1e-12f ? Rot.ToEuler(Rot.LookRotation(look, Vector3.UnitY)) : current;
        if (!TPSLockX) target.X = current.X;
        if (!TPSLockY) target.Y = current.Y;
        target.Z = TPSLockZ ? Rot.ToEuler(vehicle.Transform.Rotation).Z : 0f;

        float rate = TPSRotationDamping * 0.5f;
        // In the air a rate of 0 holds the rotation where it was. On the ground the default
        // damping gives 0.25 * 10 = 2.5 per second, about 4 percent of the remaining turn in a
        // 1/60 s frame.
        if (TPSFreeFall && Time.SinceStart > 1f && !vehicle.IsGrounded) rate = 0f;
        Transform.Rotation = Rot.Slerp(Transform.Rotation, Rot.Euler(target), rate * 10f * dt);

        // Orbit angles replace the slerped ones outright, as world angles with a level horizon.
        // The result becomes TPSLastRotation, so once the orbit ends the chase turns back from
        // there without a jump.
        if (useOrbitInTPSCameraMode)
        {
            var e = Rot.ToEuler(Transform.Rotation);
            if (orbitY != 0f) e.X = orbitY_Smoothed;
            if (orbitX != 0f) e.Y = orbitX_Smoothed;
            if (orbitX != 0f || orbitY != 0f) e.Z = 0f;
            if (MathF.Abs(orbitX) > Eps || MathF.Abs(orbitY) > Eps) Transform.Rotation = Rot.Euler(e);
        }

        // The offset fades out in the air and returns at half that rate after landing. The clamp
        // stops a long frame from overshooting: 0.25 s * 5 would be 1.25.
        if (TPSFreeFall && Time.SinceStart > 1f && !vehicle.IsGrounded)
            _TPSOffset = Vector3.Lerp(_TPSOffset, Vector3.Zero, Mathx.Clamp01(dt * 10f));
        else
            _TPSOffset = Vector3.Lerp(_TPSOffset, TPSOffset, Mathx.Clamp01(dt * 5f));
    }

    /// <summary>Adds the chase stand-off to <paramref name="position"/>; returns the pitch offset of the dynamic view.</summary>
    private float ChasePosition(ref Vector3 position)
    {
        var carRot = GetPlayerRotation;
        position += Vector3.Transform(_TPSOffset, carRot)
                    - Transform.Forward * (TPSDistance + zoomScroll)
                    + Vector3.UnitY * TPSHeight;
        if (!TPSDynamic) return 0f;
        // OnPhysicsStep keeps the forward part within 0.1 * 1.75 = 0.175, so the rig shifts by
        // about 0.35 m at most and the pitch by about 1 degree.
        position -= Vector3.Transform(2f * acceleration_Smoothed, carRot);
        return acceleration_Smoothed.Z * -6f;
    }

    /// <summary>
    /// Shared end of the slerped chase views. The order matters: the keep-out step needs to know
    /// whether the sweep found a blocker, and the rotation is stored before the additions.
    /// </summary>
    private void ChaseFinish(DYVO_CarController vehicle, float pitchOffset)
    {
        var hit = OccludeRay();
        bool blocked = hit.LengthSquared() >= 1e-10f;
        if (blocked)
        {
            occluded = hit;
            Transform.Position = hit;
        }
        KeepOutOfFollowedBodies(vehicle, blocked);
        TPSLastRotation = Transform.Rotation;
        // At the default settings the lean reaches 15 * 10 * 0.04 = 6 degrees, from a lateral
        // speed of 10 m/s.
        TPSTiltAngle = TPSTiltMultiplier * TPSTiltMaximum * Mathx.Clamp(LateralVelocity(vehicle), -10f, 10f) * 0.04f;
        FinalRotation(pitchOffset);
        SpeedShake(vehicle);
        FieldOfViewBySpeed(vehicle);
    }

    private static float LateralVelocity(DYVO_CarController vehicle)
    {
        var body = vehicle.Rigid;
        return body is null ? 0f : vehicle.Transform.InverseTransformDirection(body.velocity).X;
    }

    /// <summary>
    /// Sets only the target, which OnFrame eases toward. With the defaults, 130 km/h is half way
    /// and gives 50 degrees.
    /// </summary>
    private void FieldOfViewBySpeed(DYVO_CarController vehicle) =>
        targetFieldOfView = Mathx.Lerp(TPSMinimumFOV, TPSMaximumFOV, MathF.Min(MathF.Abs(vehicle.absoluteSpeed) / 260f, 1f));

    /// <summary>
    /// Multiplying on the right turns the rig about its own axes. It adds to whatever rotation is
    /// there, so it may run only once per pass.
    /// </summary>
    private void FinalRotation(float pitchOffset) =>
        Transform.Rotation = Transform.Rotation * Rot.Euler(TPSPitch + pitchOffset, 0f, TPSYaw + TPSTiltAngle);

    private void SpeedShake(DYVO_CarController vehicle)
    {
        if (!TPSShake) return;
        float a = Mathx.Clamp01(vehicle.absoluteSpeed / 260f) * 0.1f;
        if (a <= 0f) return;
        float t = Time.SinceStart * 3f;
        // The position is rebuilt in each pass, so the shake never builds up. For noise between 0
        // and 1 it stays within 0.05 m on each axis at full strength, well inside KeepOutMargin.
        Transform.Position += Transform.Right * (a * (Noise.Perlin(t, 0f) - 0.5f)) + Transform.Up * (a * (Noise.Perlin(0f, t) - 0.5f));
        Transform.Rotation = Transform.Rotation * Rot.Euler(0f, 0f, 4f * a * (Noise.Perlin(t, t) - 0.5f));
    }

    // ---- anchored and scene views ----

    private void Hood()
    {
        // Only the rotation is set; the position comes from the hood anchor above the rig. Orbit
        // angles are applied in the car's axes, so the view banks with the car.
        Transform.Rotation = useOrbitInHoodCameraMode
            ? GetPlayerRotation * Rot.Euler(orbitY_Smoothed, orbitX_Smoothed, 0f)
            : GetPlayerRotation;
    }

    private void Wheel()
    {
        if (!useOcclusion) return;
        var hit = OccludeRay();
        // A blocked wheel view is given up for the chase view, as moving the rig would take it off
        // its anchor.
        if (hit.LengthSquared() >= 1e-10f) ChangeCamera(CameraMode.TPS);
    }

    private void Fixed()
    {
        var fixedCamera = FixedCamera;
        // Detaching the anchor with its world pose kept stops it from being carried along by a
        // parent.
        if (fixedCamera.Transform.Parent is not null) fixedCamera.Transform.SetParent(null, true);
        if (!useOcclusion) return;
        var hit = OccludeRay();
        if (hit.LengthSquared() >= 1e-10f)
        {
            occluded = hit;
            // The anchor is moved, not the rig, which sits at the anchor's local origin and
            // follows it.
            fixedCamera.Transform.Position = hit;
        }
    }

    private void Cinematic()
    {
        var cinematic = CinematicCamera;
        if (cinematic.Transform.Parent is not null) cinematic.Transform.SetParent(null, true);
        // Replaces the starting value of 30 from ResetCamera with the anchor's own in each pass.
        targetFieldOfView = cinematic.targetFOV;
        if (!useOcclusion) return;
        var hit = OccludeRay();
        if (hit.LengthSquared() >= 1e-10f) ChangeCamera(CameraMode.TPS);
    }

    private void Top(float dt)
    {
        var vehicle = TargetVehicle!;
        if (actualCamera is not null) actualCamera.orthographic = useOrthoForTopCamera;
        float k = Mathx.Clamp01(vehicle.absoluteSpeed / 100f);
        topCameraDistanceOffset = maximumZDistanceOffset * k;
        // One number serves both projections: it is the orthographic size below, and OnFrame eases
        // the perspective field of view toward it too.
        targetFieldOfView = Mathx.Lerp(minimumOrtSize, maximumOrtSize, k);
        if (actualCamera is not null)
            actualCamera.orthographicSize = Mathx.Lerp(actualCamera.orthographicSize, targetFieldOfView, dt * 3f);

        targetPosition = TopTargetPosition();
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, Mathx.Clamp01(dt * 15f));
        Transform.Rotation = Rot.Slerp(Transform.Rotation, Rot.Euler(topCameraAngle), dt * 15f);
        // The rig itself sits at the point looked at; the pivot holds the camera back along the
        // rig's own axis.
        pivotBaseLocalPosition = new Vector3(0f, 0f, -topCameraDistance);
    }

    private Vector3 TopTargetPosition() =>
        GetPlayerPosition + Vector3.Transform(Vector3.UnitZ, GetPlayerRotation) * topCameraDistanceOffset;

    // ---- occlusion ----

    /// <summary>
    /// Sweeps a small sphere from the followed point to the rig. The nearest blocking hit that is not a trigger
    /// and not part of the followed vehicle gives a point just in front of the blocker; zero when nothing blocks.
    /// </summary>
    public Vector3 OccludeRay()
    {
        var vehicle = TargetVehicle;
        var world = Runtime.Current?.FindModule<PhysicsWorld>();
        if (vehicle is null || world is null) return Vector3.Zero;

        Vector3 from = GetPlayerPosition;
        Vector3 to = Transform.Position;
        Vector3 d = to - from;
        float distance = d.Length();
        if (distance <= 0.00001f) return Vector3.Zero;
        Vector3 direction = d / distance;

        // A negative index means the layer has not been found: the lookup is repeated on the next
        // call and the mask stays as it is. A found index, say 3, clears bit 8 from the mask.
        if (cachedDYVOLayer < 0) cachedDYVOLayer = Layers.NameToLayer(DYVOSettings.DYVOLayer);
        if (cachedDYVOPropLayer < 0) cachedDYVOPropLayer = Layers.NameToLayer(DYVOSettings.DYVOPropLayer);
        if (cachedDYVODetachableLayer < 0) cachedDYVODetachableLayer = Layers.NameToLayer(DYVOSettings.DYVODetachablePartLayer);
        int mask = occlusionLayerMask;
        if (cachedDYVOLayer >= 0) mask &= ~(1 << cachedDYVOLayer);
        if (cachedDYVOPropLayer >= 0) mask &= ~(1 << cachedDYVOPropLayer);
        if (cachedDYVODetachableLayer >= 0) mask &= ~(1 << cachedDYVODetachableLayer);

        // The hits land in a shared 16-entry buffer, of which only the first count entries belong
        // to this sweep. Their order is not relied on; the loop keeps the nearest.
        int count = PhysicsWorld.SphereCastNonAlloc(from, 0.2f, direction, occlusionHits, distance, mask, QueryTriggerInteraction.Collide);
        float best = float.PositiveInfinity;
        Vector3 result = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var hit = occlusionHits[i];
            var collider = hit.collider;
            if (collider is null || collider.isTrigger) continue;
            // Catches the car's own colliders that lie on layers other than the three masked out.
            if (BelongsTo(collider.Transform, vehicle.Transform)) continue;
            // A sweep that starts inside something says nothing about where the view is blocked; taking it would
            // put the camera at the car's centre, inside the body.
            if (hit.distance <= 0.05f) continue;
            if (hit.distance >= best) continue;
            best = hit.distance;
            // Backing off by the sphere's radius gives the sphere's centre at contact, so the rig
            // keeps 0.2 m from the surface.
            result = hit.point + hit.normal * 0.2f;
        }
        return result;
    }

    private static bool BelongsTo(Transform t, Transform root)
    {
        // Starts at the collider's own transform, so a collider on the root itself counts as well.
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    // ---- entering a mode ----

    public void ResetCamera()
    {
        var fixedCamera = FixedCamera;
        // Tracking is switched off for every mode, and only the FIXED case below switches it on
        // again.
        fixedCamera.canTrackNow = false;

        TPSTiltAngle = 0f;
        ResetCollisionSpring();
        if (actualCamera is not null)
        {
            actualCamera.Transform.LocalPosition = Vector3.Zero;
            actualCamera.Transform.LocalRotation = Quaternion.Identity;
        }
        pivotBaseLocalPosition = Vector3.Zero;
        if (pivot is not null && !pivot.IsDestroyed)
        {
            pivot.Transform.LocalPosition = Vector3.Zero;
            pivot.Transform.LocalRotation = Quaternion.Identity;
        }

        // The authored start rotation is used for one reset only, X as orbit pitch and Y as orbit
        // yaw; later resets begin without an orbit. While it is zero the flag stays unset.
        if (!TPSStartRotationApplied && TPSStartRotation != Vector3.Zero)
        {
            TPSStartRotationApplied = true;
            orbitX = TPSStartRotation.Y;
            orbitY = TPSStartRotation.X;
        }
        else
        {
            orbitX = 0f;
            orbitY = 0f;
        }

        orbitHolding = false;
        zoomScroll = 0f;
        if (actualCamera is not null) actualCamera.orthographic = false;
        occluded = Vector3.Zero;

        var vehicle = TargetVehicle;
        switch (cameraMode)
        {
            case CameraMode.TPS:
                // Releases the rig from a former anchor but keeps its world pose.
                Transform.SetParent(null, true);
                targetFieldOfView = TPSMinimumFOV;
                break;
            case CameraMode.FPS:
                var hood = cameraTarget.HoodCamera;
                // A new target without a hood anchor would leave the rig riding the previous car's anchor.
                if (hood is null) { cameraMode = CameraMode.TPS; goto case CameraMode.TPS; }
                ParentUnder(hood.Transform);
                hood.FixShake();
                targetFieldOfView = hoodCameraFOV;
                break;
            case CameraMode.WHEEL:
                var wheel = cameraTarget.WheelCamera;
                if (wheel is null) { cameraMode = CameraMode.TPS; goto case CameraMode.TPS; }
                ParentUnder(wheel.Transform);
                wheel.FixShake();
                targetFieldOfView = wheelCameraFOV;
                break;
            case CameraMode.FIXED:
                ParentUnder(fixedCamera.Transform);
                targetFieldOfView = 60f;
                fixedCamera.canTrackNow = true;
                break;
            case CameraMode.CINEMATIC:
                var cinematic = CinematicCamera;
                ParentUnder(cinematic.pivot is not null && !cinematic.pivot.IsDestroyed ? cinematic.pivot.Transform : cinematic.Transform);
                targetFieldOfView = 30f;
                break;
            case CameraMode.TOP:
                Transform.SetParent(null, true);
                targetFieldOfView = minimumOrtSize;
                if (vehicle is not null)
                {
                    float k = Mathx.Clamp01(vehicle.absoluteSpeed / 100f);
                    topCameraDistanceOffset = maximumZDistanceOffset * k;
                    targetPosition = TopTargetPosition();
                    // Placed at once, because the easing in Top would otherwise glide in from the
                    // previous view's position.
                    Transform.Position = targetPosition;
                }
                pivotBaseLocalPosition = new Vector3(0f, 0f, -topCameraDistance);
                if (pivot is not null && !pivot.IsDestroyed) pivot.Transform.LocalPosition = pivotBaseLocalPosition;
                break;
            case CameraMode.TRUCKTRAILER:
                Transform.SetParent(null, true);
                if (vehicle is not null)
                {
                    var trailer = vehicle.ConnectedTrailer;
                    if (trailer is null)
                    {
                        if (TPSAutoFocus) AutoFocus(2f);
                    }
                    else if (!trailer.manualSetCameraDistanceAndHeight)
                    {
                        // The two extents are added: 3 m and 6 m give a distance of 2.75 * 9 =
                        // 24.75 m and a height of 5.85 m, eased in over three seconds unless a
                        // hand-over is in progress.
                        AutoFocus(vehicle.Transform, trailer.Transform, 3f);
                    }
                    else
                    {
                        // A trailer with authored framing skips the measuring and takes effect
                        // immediately.
                        TPSDistance = trailer.TPSDistance;
                        TPSHeight = trailer.TPSHeight;
                    }
                }
                targetFieldOfView = TPSMinimumFOV;
                break;
            case CameraMode.CRASH:
                // Only the crash camera enters this mode; without one the rig has nowhere to go.
                var crash = DYVO_CrashCamera.ExistingInstance;
                if (crash is null) { cameraMode = CameraMode.TPS; goto case CameraMode.TPS; }
                ParentUnder(crash.Transform);
                targetFieldOfView = crash.crashFOV;
                break;
        }

        // Both the eased value and the camera take the target directly, so a mode change cuts to
        // its field of view instead of zooming from the last one.
        _easedFieldOfView = targetFieldOfView;
        if (actualCamera is not null) actualCamera.fieldOfView = targetFieldOfView;
    }

    private void ParentUnder(Transform anchor)
    {
        // The world pose is dropped on purpose: with the local pose cleared, the rig takes the
        // anchor's place and direction exactly.
        Transform.SetParent(anchor, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
