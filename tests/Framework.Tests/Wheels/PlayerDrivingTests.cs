/*
 * Drives the demo car through whole manoeuvres and judges the outcome by speed, distance, gear and
 * wheel values. A test lays the ground, builds the car and in most cases lets it settle before a
 * key goes down, so that the drop onto the wheels does not count as movement. Keys stay pressed
 * until released, and the input acts only while frames run. Frames last 0.02 s, so loops written
 * as seconds times 50 cover that many seconds. Tests that begin at speed share one run-up helper,
 * which lays the ground and builds the car itself.
 */
using Dyvo.Platform;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Wheels;

/// <summary>The demo car on flat ground with the automatic box, driven through the keyboard as a player drives it.</summary>
public class PlayerDrivingTests : PlayerCarTest
{
    private readonly ITestOutputHelper _output;

    public PlayerDrivingTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Full_throttle_engages_the_clutch_upshifts_reaches_100_and_stays_under_the_top_speed()
    {
        Ground();
        var car = Car();
        var c = car.Controller;
        var box = car.Gearbox;
        Seconds(0.5f);
        // The clutch input is 1 while the car stands and must be 0 after the run, which is what
        // the test's name calls engaged.
        Assert.Equal(1f, car.Clutch.clutchInput);

        var upshiftSpeeds = new List<(int From, float Speed, float Needed)>();
        bool wasShifting = false;
        int gearBefore = 0;
        Keys.Press(Key.W);
        float zeroToHundred = float.PositiveInfinity;
        // 2000 frames of 0.02 s, that is 40 s of full throttle.
        for (int i = 0; i < 40 * 50; i++)
        {
            // Read before the frame runs, because the frame itself may change the gear.
            gearBefore = c.currentGear;
            Frames(1);
            // Only the frame in which shifting begins counts, so a shift lasting many frames is
            // listed once. A lower gear number means a downshift and is left out; an equal one is
            // accepted, as the number may not have moved yet.
            if (box.shiftingNow && !wasShifting && c.currentGear >= gearBefore)
                upshiftSpeeds.Add((gearBefore, c.speed, box.TargetSpeeds[gearBefore] * box.shiftThreshold));
            wasShifting = box.shiftingNow;
            // Infinity marks the time as not yet taken, so only the first frame at 100 km/h sets
            // it. Frame index 499, for example, gives 10 s.
            if (float.IsPositiveInfinity(zeroToHundred) && c.speed >= 100f) zeroToHundred = (i + 1) * Step;
            Assert.True(c.speed <= c.maximumSpeed + 1f, $"{c.speed} km/h over the top speed {c.maximumSpeed}");
        }

        _output.WriteLine($"0-100 km/h: {zeroToHundred:0.00} s; top {c.speed:0.0} km/h of {c.maximumSpeed:0.0}");
        foreach (var (from, speed, needed) in upshiftSpeeds) _output.WriteLine($"upshift from gear {from + 1} at {speed:0.0} km/h (threshold {needed:0.0})");

        Assert.InRange(zeroToHundred, 7f, 14f);
        Assert.Equal(0f, car.Clutch.clutchInput);
        Assert.True(upshiftSpeeds.Count >= 3, "at least three upshifts");
        for (int i = 0; i < upshiftSpeeds.Count; i++)
        {
            // The first upshift must leave gear 0, the second gear 1 and so on. A drop back
            // followed by a repeated upshift would put the same gear in the list twice and fail
            // here.
            Assert.Equal(i, upshiftSpeeds[i].From);
            // The speed is sampled after the frame in which the shift began, hence the half km/h
            // of tolerance.
            Assert.True(upshiftSpeeds[i].Speed >= upshiftSpeeds[i].Needed - 0.5f, $"upshift {i} at {upshiftSpeeds[i].Speed} km/h below {upshiftSpeeds[i].Needed}");
        }
    }

    /// <summary>
    /// Returns at the first frame at or above the wanted speed, with the throttle already released,
    /// so the caller's next key acts on a coasting car. A run-up longer than 30 s yields infinity
    /// and fails the assertion.
    /// </summary>
    private DemoCarAt100 DriveTo(float kmh)
    {
        Ground();
        var car = Car();
        Seconds(0.5f);
        Keys.Press(Key.W);
        Assert.True(float.IsFinite(Until(() => car.Controller.speed >= kmh, 30f)), $"reached {kmh} km/h");
        Keys.Release(Key.W);
        return new DemoCarAt100(car);
    }

    /// <summary>
    /// Only wraps the car; the runs to 50 and 60 km/h return it as well.
    /// </summary>
    private sealed record DemoCarAt100(Dyvo.Apps.Content.DemoCar Car);

    [Fact]
    public void Full_brake_from_100_stops_the_car_in_a_believable_distance()
    {
        var car = DriveTo(100f).Car;
        var start = car.Root.Transform.Position;
        Keys.Press(Key.S);
        // The measurement ends at 0.5 km/h because a brake key held at standstill goes on to
        // engage reverse, which would alter the distance.
        float time = Until(() => car.Controller.speed <= 0.5f, 15f);
        float distance = (car.Root.Transform.Position - start).Length();
        _output.WriteLine($"100-0 km/h: {distance:0.0} m in {time:0.00} s");
        Assert.True(float.IsFinite(time));
        // 100 km/h is 27.8 m/s, so stopping within 30 to 50 m means a mean deceleration of about
        // 12.9 to 7.7 m/s².
        Assert.InRange(distance, 30f, 50f);
    }

    [Fact]
    public void Handbrake_at_50_locks_the_rear_wheels_and_leaves_the_front_rolling()
    {
        var car = DriveTo(50f).Car;
        Keys.Press(Key.Space);
        // 15 frames are 0.3 s: enough for the rear wheels to lock while the car is still moving
        // fast.
        Frames(15);
        Assert.True(car.Controller.speed > 20f, "still moving");
        Assert.Equal(0f, car.PhysicsWheels[2].rpm, 1);
        Assert.Equal(0f, car.PhysicsWheels[3].rpm, 1);
        Assert.True(car.PhysicsWheels[0].rpm > 100f, "front wheels roll");

        // The sliding tyres skid: the skid sound rises and they heat up.
        var rear = car.Wheels[2];
        Assert.True(rear.isSkidding);
        Assert.NotNull(rear.skidAudioSource);
        Assert.True(rear.skidAudioSource!.volume > 0.1f, $"skid volume {rear.skidAudioSource.volume}");
        Assert.True(rear.totalWheelTemp > DYVO_WheelCollider.MIN_WHEEL_TEMPERATURE);
    }

    [Fact]
    public void Brake_held_at_standstill_engages_reverse_and_throttle_releases_it()
    {
        Ground();
        var car = Car();
        var c = car.Controller;
        Seconds(0.5f);
        Keys.Press(Key.S);
        Seconds(1.5f);
        Assert.True(c.reversingNow, "reverse engaged");
        // In reverse the brake key drives: the car backs off.
        Assert.True(c.speed < -1f, $"backs off at {c.speed} km/h");
        Keys.Release(Key.S);
        // No frame runs between the release and this press, so the car goes straight from brake to
        // throttle without coasting.
        Keys.Press(Key.W);
        Assert.True(float.IsFinite(Until(() => !c.reversingNow, 3f)), "reverse released");
        Assert.True(float.IsFinite(Until(() => c.speed > 5f, 5f)), "drives forward again");
    }

    [Fact]
    public void Holding_the_brake_backs_up_on_flat_ground_to_a_real_cars_reverse_top_speed()
    {
        Ground();
        var car = Car();
        var c = car.Controller;
        Seconds(0.5f);
        Keys.Press(Key.S);
        float fastest = 0f;
        for (int i = 0; i < 20 * 50; i++)
        {
            Frames(1);
            // Speed is negative in reverse, so it is negated before the maximum is taken.
            fastest = MathF.Max(fastest, -c.speed);
        }
        _output.WriteLine($"reverse: fastest {fastest:0.0} km/h, after 20 s {-c.speed:0.0} km/h at {c.engineRPM:0} rpm");
        Assert.True(c.reversingNow);
        // Twenty seconds is long enough to reach the rev limit in reverse: that sets the speed, 40-50 km/h as in a
        // real car (the first gear's ratio would give 90).
        Assert.InRange(fastest, 40f, 50f);
        // The speed range alone could be met for some other reason; the engine speed shows that
        // the rev limit is what holds the car back.
        Assert.True(c.engineRPM > 0.9f * car.Engine.maxEngineRPM, $"{c.engineRPM} rpm: stopped short of the rev limit");
    }

    [Fact]
    public void Cruise_control_holds_80_on_the_flat()
    {
        Ground();
        var car = Car();
        Seconds(0.5f);
        car.Inputs!.SetCruiseControl(true, 80f);
        Assert.True(float.IsFinite(Until(() => car.Controller.speed >= 79f, 40f)), "reaches the cruise speed");
        // The wait above ends 1 km/h short of the target, so these three seconds let the speed
        // settle before the 5 s window is measured.
        Seconds(3f);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 250; i++)
        {
            Frames(1);
            min = MathF.Min(min, car.Controller.speed);
            max = MathF.Max(max, car.Controller.speed);
        }
        Assert.InRange(min, 78f, 82f);
        Assert.InRange(max, 78f, 82f);
        Assert.True(car.Inputs.cruiseControl);

        Keys.Press(Key.S);
        // Two frames are given for the brake key to reach the inputs and cancel the cruise
        // control.
        Frames(2);
        Assert.False(car.Inputs.cruiseControl);
    }

    [Fact]
    public void Hill_start_assist_holds_the_car_on_a_5_degree_slope_until_throttle()
    {
        Ground(5f);
        // The car gets the same -5 degree pitch as the ground, so all four wheels meet the slope
        // together.
        var car = Car(c => c.Inputs!.hillStartAssist = true, position: new System.Numerics.Vector3(0f, 0.25f, 0f), rotation: Rot.Euler(-5f, 0f, 0f));
        Seconds(1f);
        var start = car.Root.Transform.Position;
        Seconds(4f);
        Assert.True(car.Inputs!.hillHoldActive);
        Assert.True((car.Root.Transform.Position - start).Length() < 0.05f, $"moved {(car.Root.Transform.Position - start).Length()} m");

        Keys.Press(Key.W);
        Frames(3);
        Assert.False(car.Inputs.hillHoldActive);
        Assert.True(float.IsFinite(Until(() => car.Controller.speed > 5f, 10f)), "climbs away");
    }

    [Fact]
    public void Without_the_assist_the_car_rolls_back_down_the_slope()
    {
        Ground(5f);
        var car = Car(position: new System.Numerics.Vector3(0f, 0.25f, 0f), rotation: Rot.Euler(-5f, 0f, 0f));
        Seconds(4f);
        // The slope rises towards positive Z and the car starts at Z = 0, so rolling back shows as
        // a negative Z.
        float downhill = -car.Root.Transform.Position.Z;
        Assert.True(downhill > 1f, $"rolled {downhill} m down the slope");
    }

    [Fact]
    public void Steering_at_60_corners_near_the_grip_limit_without_spinning()
    {
        var car = DriveTo(60f).Car;
        Keys.Press(Key.W);
        Keys.Press(Key.D);
        Seconds(2f);
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 100; i++)
        {
            var v = car.Body.velocity.Length();
            var yaw = car.Body.angularVelocity.Y;
            Frames(1);
            // Speed times yaw rate is the sideways acceleration in a steady turn: 15 m/s at 0.6
            // rad/s gives 9 m/s², about 0.92 g. The mean over 100 frames evens out small swings,
            // and turning the wrong way would make it negative.
            sum += v * yaw;
            n++;
        }
        float g = sum / n / 9.81f;
        _output.WriteLine($"lateral {g:0.00} g");
        Assert.InRange(g, 0.7f, 1.15f);
        // An up component of 0.9 corresponds to a tilt of about 26 degrees.
        Assert.True(car.Root.Transform.Up.Y > 0.9f, "stays on its wheels");
    }

    [Fact]
    public void The_car_rests_still_without_input()
    {
        Ground();
        var car = Car();
        Seconds(2f);
        var start = car.Root.Transform.Position;
        var startRotation = car.Root.Transform.Rotation;
        Seconds(5f);
        Assert.True((car.Root.Transform.Position - start).Length() < 0.002f);
        // A dot product of 0.99999 allows a rotation of about half a degree.
        Assert.True(System.Numerics.Quaternion.Dot(startRotation, car.Root.Transform.Rotation) > 0.99999f);
        Assert.True(car.Body.velocity.Length() < 0.01f);
    }
}
