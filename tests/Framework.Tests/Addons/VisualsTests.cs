/*
 * Runs a simulated car frame by frame and checks its visual add-ons: wheel blur, body tilt, brake
 * calipers, a transport trigger and a parent constraint holder. A test builds a car or bare scene
 * objects, installs probes that write torque, steering or velocity at a fixed point of the step,
 * advances time with Frames, Seconds or Until, and then reads the add-on's fields or the scene.
 * Probe callbacks capture local variables, so a test changes its input mid-run by assigning to the
 * local. The order of setup, frames and assertions matters, because several checks depend on
 * exactly one frame having run.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class VisualsTests : EffectsCarTest
{
    /// <summary>
    /// Expects a blur of |rpm| / 2000 with no upper limit. A wheel at 2600 rpm should give about
    /// 1.3, so a result clamped to 1 would fall outside the 2% band checked below.
    /// </summary>
    [Fact]
    public void Wheel_blur_settles_at_the_wheel_speed_over_2000_rpm_unclamped()
    {
        // The car hangs 50 units up with gravity off, so no wheel touches ground and torque on one
        // wheel spins that wheel alone.
        var car = DemoCar.Build(new DemoCar.Options { name = "Spinner", position = new Vector3(0f, 50f, 0f), effects = true, inputFilter = false }, c =>
            c.Body.useGravity = false);
        var blur = car.Root.GetComponentInChildren<DYVO_WheelBlur>()!;
        var spun = car.Wheels[0];
        // The probe's lambda captures this variable, not its value. Setting it to 0 later stops
        // the drive without removing the probe.
        float torque = 400f;
        BeforeWheelsProbe.Create(() => spun.AddMotorTorque(torque));
        // Spun up in the air past 2,000 rpm, then left to coast so that the speed barely changes per frame.
        Until(() => spun.PhysicsWheel!.rpm > 2600f, 30f);
        torque = 0f;
        Seconds(0.5f);
        // Blur slots are looked up by wheel collider, so the test does not assume that they are in
        // the same order as car.Wheels.
        int i = Array.FindIndex(blur.wheelBlurRenderers, w => w.wheelCollider == spun);
        float rpm = spun.PhysicsWheel!.rpm;
        Assert.True(rpm > 2000f);
        // The blur trails the coasting wheel by a frame or so.
        Assert.InRange(blur.blurIntensity[i] / (MathF.Abs(rpm) / 2000f), 0.98f, 1.02f);
        var block = new MaterialPropertyBlock();
        blur.wheelBlurRenderers[i].blurredWheel!.GetPropertyBlock(block);
        // The value computed on the component must also reach the renderer, so it is read back
        // from the disc's property block and compared to four decimals.
        Assert.Equal(blur.blurIntensity[i], block.GetFloat(Surface.BlurIntensityProperty), 4);
        // A wheel at rest shows none.
        int still = Array.FindIndex(blur.wheelBlurRenderers, w => w.wheelCollider == car.Wheels[3]);
        Assert.True(blur.blurIntensity[still] < 0.01f);

        // No frame runs between this call and the check, so Reload itself has to zero the whole
        // array, including the slot of the wheel that is still turning.
        blur.Reload();
        Assert.All(blur.blurIntensity, b => Assert.Equal(0f, b));
    }

    /// <summary>
    /// Takes one wheel through rest, slow turning, half fade, full opacity and braking. The disc's
    /// enabled flag tells whether it is drawn and the alpha in its property block tells how
    /// strongly.
    /// </summary>
    [Fact]
    public void Blur_discs_stay_unseen_until_the_wheel_spins_fast_fade_in_with_it_and_go_when_it_stops_or_the_part_is_off()
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "Spinner", position = new Vector3(0f, 50f, 0f), effects = true, inputFilter = false }, c =>
            c.Body.useGravity = false);
        var blur = car.Root.GetComponentInChildren<DYVO_WheelBlur>()!;
        var spun = car.Wheels[0];
        Seconds(0.2f);
        int i = Array.FindIndex(blur.wheelBlurRenderers, w => w.wheelCollider == spun);
        var disc = blur.wheelBlurRenderers[i].blurredWheel!;
        var block = new MaterialPropertyBlock();
        // Fetches the block again on each call, because the block is a copy of the renderer's
        // values at that moment and would otherwise go stale as frames pass.
        float Alpha()
        {
            disc.GetPropertyBlock(block);
            return block.GetColor(Surface.BaseColorProperty).a;
        }
        // At rest every wheel shows its own rim: no disc is drawn.
        Assert.All(blur.wheelBlurRenderers, w => Assert.False(w.blurredWheel!.enabled));

        float torque = 60f;
        BeforeWheelsProbe.Create(() => spun.AddMotorTorque(torque));
        // 150 rpm (blur 0.075) is still a turning rim one can follow by eye.
        Until(() => spun.PhysicsWheel!.rpm > 150f, 10f);
        Assert.False(disc.enabled, $"drawn at {spun.PhysicsWheel!.rpm:0} rpm");
        // Half way up the fade, the disc shows part of its opacity.
        Until(() => blur.blurIntensity[i] > (DYVO_WheelBlur.VisibleBlur + DYVO_WheelBlur.OpaqueBlur) / 2f, 20f);
        Assert.True(disc.enabled);
        Assert.InRange(Alpha(), 0.2f, 0.8f);
        torque = 400f;
        // The extra 0.05 puts the blur clearly past the upper threshold, where alpha has to be 1
        // and no longer follow the speed.
        Until(() => blur.blurIntensity[i] > DYVO_WheelBlur.OpaqueBlur + 0.05f, 20f);
        Assert.Equal(1f, Alpha(), 3);
        // The remainder keeps the neighbouring slot inside the four wheels: slot 3 wraps round to
        // slot 0.
        Assert.False(blur.wheelBlurRenderers[(i + 1) % 4].blurredWheel!.enabled, "a wheel that does not turn stays bare");

        // Braked to a stop, the disc goes again.
        torque = 0f;
        // This probe joins the drive probe, which keeps running but now adds zero torque, so only
        // the brake acts on the wheel.
        BeforeWheelsProbe.Create(() => spun.AddBrakeTorque(2000f));
        Until(() => MathF.Abs(spun.PhysicsWheel!.rpm) < 1f, 20f);
        Seconds(0.3f);
        Assert.False(disc.enabled);

        // A part switched off (the level of detail does so far away) leaves no disc behind.
        torque = 400f;
        Until(() => disc.enabled && Alpha() > 0.99f, 30f);
        blur.enabled = false;
        Assert.False(disc.enabled);
    }

    /// <summary>
    /// Samples the disc's texture on rings around its centre. Equal colour round a ring means that
    /// turning the disc changes nothing visible.
    /// </summary>
    [Fact]
    public void The_blur_disc_is_a_radial_smear_clear_outside_the_wheel_not_a_pattern_that_turns()
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "Spinner", position = new Vector3(0f, 50f, 0f), effects = true, inputFilter = false });
        Frames(2);
        var disc = car.Root.GetComponentInChildren<DYVO_WheelBlur>()!.wheelBlurRenderers[0].blurredWheel!;
        Assert.Equal(BlendKind.Alpha, Shader.BlendOf(disc.sharedMaterial!.shader));
        var tex = (Texture2D)disc.sharedMaterial.mainTexture!;
        int n = tex.width;
        // The centre lies between pixels when the width is even: a width of 256 gives 127.5.
        // Radius 1 then reaches the outermost pixels, 0 and 255, and cannot index outside the
        // texture. Using one centre for both axes relies on a square texture.
        float c = (n - 1) / 2f;
        // Converts polar coordinates to the nearest pixel, with the radius as a fraction of the
        // half width and the angle in degrees. At width 256, radius 1 and 45 degrees, both
        // coordinates are 127.5 + 90.2, which rounds to 218.
        Color At(float radius, float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            return tex.GetPixel((int)MathF.Round(c + radius * c * MathF.Cos(a)), (int)MathF.Round(c + radius * c * MathF.Sin(a)));
        }
        // Every ring looks the same all the way round, so the spin cannot show (a checkerboard would alternate).
        foreach (float radius in new[] { 0.1f, 0.35f, 0.55f, 0.8f })
        {
            var first = At(radius, 0f);
            // The angles are unevenly spaced, so a pattern repeating at a regular step is unlikely
            // to match at all of them.
            foreach (float degrees in new[] { 30f, 72f, 135f, 200f, 290f })
            {
                var other = At(radius, degrees);
                Assert.True(MathF.Abs(first.r - other.r) < 0.05f && MathF.Abs(first.a - other.a) < 0.05f, $"ring {radius}: {first} at 0 deg, {other} at {degrees} deg");
            }
        }
        // Clear beyond the tyre; the spokes' ring the most opaque, as it has the strobing spokes to hide.
        Assert.Equal(0f, tex.GetPixel(0, 0).a);
        Assert.Equal(0f, At(1f, 45f).a, 2);
        Assert.True(At(0.35f, 0f).a > At(0.8f, 0f).a && At(0.35f, 0f).a > At(0.05f, 0f).a);
    }

    /// <summary>
    /// Adds a body tilt part under the car's add-ons object. The object stays inactive until the
    /// fields are set, so the part starts up with its final targets. The configure callback runs
    /// last and can override the defaults given here.
    /// </summary>
    private DYVO_BodyTilt Tilt(DemoCar car, Action<DYVO_BodyTilt>? configure = null)
    {
        var addons = car.Root.GetComponentInChildren<DYVO_OtherAddons>()!;
        var obj = new SceneObject("BodyTilt", addons.Transform);
        obj.SetActive(false);
        var tilt = obj.AddComponent<DYVO_BodyTilt>();
        // Turns smoothing off, so the tilt reaches its goal within one frame. The tests that
        // compare exact angles after a single frame depend on this.
        tilt.tiltSmoothSpeed = 0f;
        tilt.tiltTargets = new[] { car.BodyMesh.Transform };
        configure?.Invoke(tilt);
        obj.SetActive(true);
        return tilt;
    }

    /// <summary>
    /// The third case stays below both limits and so checks the scaling itself: 1.75 degrees of
    /// pitch and 1.875 of roll. The first two go far past the limits of 3.5 and 7 and check the
    /// clamp in each direction.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f, 3.5f, 7f)]       // hard turns: both clamped
    [InlineData(-5f, -4f, -3.5f, -7f)]
    [InlineData(0.1f, 0.5f, 1.75f, 1.875f)]  // 0.1 x 5 x 3.5 and 0.5 x 5 x 0.75
    public void Body_tilt_stays_within_half_the_maximum_in_pitch_and_the_maximum_in_roll(float pitchRate, float yawRate, float pitch, float roll)
    {
        Ground();
        var car = EffectsCar();
        var tilt = Tilt(car);
        Frames(2);
        // Sets the velocities right before the tilt reads them, so physics and tyre forces cannot
        // alter the input. The rates are given in the car's own axes and turned into world space,
        // as the body expects.
        var spin = BeforeTiltFrameProbe.Create(() =>
        {
            car.Body.angularVelocity = car.Root.Transform.TransformDirection(new Vector3(pitchRate, yawRate, 0f));
            car.Body.velocity = car.Root.Transform.Forward * 5f;
        });
        Frames(1);
        Assert.Equal(pitch, tilt._currentTiltEuler.X, 3);
        Assert.Equal(roll, tilt._currentTiltEuler.Z, 3);
        // The tilt works by slipping its own root in as the parent of the body mesh.
        Assert.Same(tilt._tiltRoot, car.BodyMesh.Transform.Parent);
        SceneObject.DestroyImmediate(spin.SceneObject);
    }

    [Fact]
    public void Reversing_rolls_the_body_the_other_way_for_the_same_yaw_rate()
    {
        Ground();
        var car = EffectsCar();
        var tilt = Tilt(car);
        Frames(2);
        // Captured by the probe below. Flipping the sign reverses the travel from the next frame
        // on, while the yaw rate stays the same.
        float direction = 1f;
        BeforeTiltFrameProbe.Create(() =>
        {
            car.Body.angularVelocity = car.Root.Transform.TransformDirection(new Vector3(0f, 0.5f, 0f));
            car.Body.velocity = car.Root.Transform.Forward * (5f * direction);
        });
        Frames(1);
        float forward = tilt._currentTiltEuler.Z;
        direction = -1f;
        Frames(1);
        // Without this check, two zero rolls would also pass the comparison below.
        Assert.True(forward > 0f);
        Assert.Equal(-forward, tilt._currentTiltEuler.Z, 3);
    }

    /// <summary>
    /// Gives one part a collider that can be copied and one that cannot. The box must be rebuilt
    /// under the tilt object and the old one destroyed, while the terrain collider must stay where
    /// it was.
    /// </summary>
    [Fact]
    public void Tilted_parts_hand_their_colliders_to_a_container_and_keep_those_it_cannot_copy_with_one_warning()
    {
        Ground();
        var car = EffectsCar();
        var part = new SceneObject("Spoiler", car.BodyMesh.Transform);
        part.Transform.LocalPosition = new Vector3(0f, 1f, -2f);
        var box = part.AddComponent<BoxCollider>();
        box.size = new Vector3(1.2f, 0.1f, 0.3f);
        box.isTrigger = true;
        var terrain = part.AddComponent<TerrainCollider>();
        // The part and its colliders exist before this call, because activating the tilt is what
        // starts the handover.
        var tilt = Tilt(car, t => t.tiltTargets = new[] { part.Transform });
        Frames(1);

        var container = tilt.Transform.Find("Spoiler_Colliders")!;
        var copy = container.Find("Spoiler_Collider")!.SceneObject.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1.2f, 0.1f, 0.3f), copy.size);
        Assert.True(copy.isTrigger);
        // The copy hangs under another parent, so its world height is compared to show that the
        // move did not shift it.
        Assert.Equal(part.Transform.Position.Y, copy.Transform.Position.Y, 3);
        Assert.True(box.IsDestroyed);
        // The terrain collider stays on its part (and tilts with it), named once in the log.
        Assert.False(terrain.IsDestroyed);
        Assert.Same(part, terrain.SceneObject);
        Assert.Single(Logs.Warnings, w => w.Contains("Unsupported collider type 'TerrainCollider' on 'Spoiler'") && w.Contains("stays"));
    }

    [Fact]
    public void A_caliper_follows_steering_but_not_the_wheel_s_spin_and_one_without_a_wheel_switches_off()
    {
        Ground();
        var car = EffectsCar();
        Frames(3);
        var caliper = car.Root.GetComponentsInChildren<DYVO_Caliper>().First(c => c.wheelCollider == car.Wheels[0]);
        var before = caliper.Transform.Rotation;
        // Written after the wheels' step, so the axle does not overwrite it before the frame.
        AfterWheelsProbe.Create(() => car.Wheels[0].PhysicsWheel!.steerAngle = 20f);
        Frames(2);
        // Takes the car's own rotation out, leaving the pivot's turn relative to the body.
        var turned = Quaternion.Inverse(car.Root.Transform.Rotation) * caliper.newPivot!.Transform.Rotation;
        float yaw = Rot.ToEuler(turned).Y;
        // Folds an angle from the 0 to 360 range into a signed one, so 340 would read as -20. The
        // comparison is to the whole degree.
        Assert.Equal(20f, yaw > 180f ? yaw - 360f : yaw, 0);
        Assert.NotEqual(before, caliper.Transform.Rotation);

        // No wheel is assigned, and the part has to switch itself off and log the error as it is
        // added, since no frame runs before the checks.
        var loose = new SceneObject("Loose caliper").AddComponent<DYVO_Caliper>();
        Assert.False(loose.enabled);
        Assert.Contains("WheelCollider is not selected for this caliper named Loose caliper", Logs.Errors);
    }

    [Fact]
    public void A_vehicle_entering_a_transport_trigger_arrives_at_the_target_at_rest()
    {
        Ground();
        var target = new SceneObject("Target");
        target.Transform.SetPositionAndRotation(new Vector3(40f, 0.3f, 10f), Rot.Euler(0f, 90f, 0f));
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 10f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(6f, 2f, 2f);
        box.isTrigger = true;
        var trigger = zone.AddComponent<DYVO_TransportOnTrigger>();
        trigger.transportToHere = target.Transform;
        var car = Car();
        Seconds(0.5f);
        car.Body.velocity = new Vector3(0f, 0f, 10f);
        // Until returns the seconds that passed, so a result below the 3 second limit means the
        // car arrived rather than the wait running out.
        Assert.True(Until(() => Vector3.Distance(car.Root.Transform.Position, target.Transform.Position) < 0.5f, 3f) < 3f);
        // The car went in at 10 units a second, so a low speed here shows that the transport
        // cleared its velocity and did not just move it.
        Assert.True(car.Body.velocity.Length() < 0.5f);
        Assert.Equal(90f, Rot.ToEuler(car.Root.Transform.Rotation).Y, 0);
    }

    [Fact]
    public void A_parent_constraint_holder_hands_its_children_to_its_parent_and_goes()
    {
        var parent = new SceneObject("Parent");
        var holder = new SceneObject("Holder", parent.Transform);
        holder.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var a = new SceneObject("A", holder.Transform);
        var b = new SceneObject("B", holder.Transform);
        a.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var pc = holder.AddComponent<DYVO_ParentConst>();
        Assert.NotNull(pc.ParentConstraint);
        pc.Restore();
        Frames(1);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Same(parent.Transform, b.Transform.Parent);
        // The child keeps its world position when its parent changes: the holder's (1, 0, 0) plus
        // the local (0, 2, 0).
        Assert.Equal(new Vector3(1f, 2f, 0f), a.Transform.Position);
        Assert.True(holder.IsDestroyed);
    }
}
