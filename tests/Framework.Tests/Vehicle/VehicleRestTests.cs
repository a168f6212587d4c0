/*
 * Tests the resting state of a parked car's parts, which is separate from the sleep of its physics
 * body. Park plays one scenario from settling to wake-up and returns the end state, so that two
 * runs, one of them kept awake by Insomnia, can be compared number by number. RestingCar hands the
 * other tests a car that has had time to settle, along with a runtime they have to dispose. The
 * constructor and Dispose point the shared data folder at a temporary directory and back around
 * each test.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

/// <summary>
/// A parked car's parts rest once they hold still, and a rested car woken by its input or by a knock carries on
/// as the same car whose parts never rested.
/// </summary>
public class VehicleRestTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dyvo-tests", Guid.NewGuid().ToString("N"));

    public VehicleRestTests()
    {
        Directory.CreateDirectory(_dir);
        DataFolder.Override(_dir);
        Log.Sink = null;
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        // A file still held open must not fail the test; the leftovers then stay in the temp
        // folder.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Keeps a car's parts from resting: wakes them before any of them runs, every step and frame.</summary>
    [HookOrder(-100)]
    private sealed class Insomnia : Component
    {
        public DYVO_CarController? car;
        protected override void OnPhysicsStep() => car?.WakeParts();
        protected override void OnFrame() => car?.WakeParts();
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Wake { Input, Knock }

    /// <summary>
    /// Plain values taken out of the run, since the runtime is disposed when Park returns.
    /// </summary>
    private sealed record Outcome(bool RestedBeforeWake, bool RestingAfterWake, Vector3 Position, Vector3 Velocity, float EngineRpm, int Gear, float WheelRpm);

    private static Outcome Park(bool mayRest, Wake wake)
    {
        // Each call gets a world of its own, so the two runs start alike, and hook exceptions
        // surface in the test.
        using var runtime = new Runtime { RethrowHookExceptions = true };
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var demo = DemoCar.Build(new DemoCar.Options { name = "Parked", position = new Vector3(0f, 0.2f, 0f), sounds = false, addons = false });
        var car = demo.Controller;
        if (!mayRest) new SceneObject("Insomnia").AddComponent<Insomnia>().car = car;
        // The same object is written to further down, which is how the car gets its throttle and
        // steering without another override.
        var inputs = new DYVO_Inputs();
        DYVO_InputManager.Instance.OverrideInputs(inputs);

        runtime.RunFrames(400, Step); // settled, asleep and (if it may) resting
        // Read before the wake-up, eight simulated seconds in (400 frames of 0.02 s).
        bool rested = car.PartsResting;
        if (wake == Wake.Input)
        {
            inputs.throttleInput = 0.6f;
            inputs.steerInput = 0.25f;
        }
        else
        {
            var crate = new SceneObject("Crate");
            // Dropped off-centre from 2.5 m above the car's origin, so the knock tilts the car as
            // well as pressing it down.
            crate.Transform.Position = car.Transform.Position + new Vector3(0.3f, 2.5f, 0.4f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
            crate.AddComponent<RigidBody>().mass = 80f;
        }
        runtime.RunFrames(200, Step);
        var body = car.Rigid!;
        var wheel = car.AllWheelColliders[0].PhysicsWheel!;
        return new Outcome(rested, car.PartsResting, body.position, body.velocity, car.Engine!.engineRPM, car.currentGear, wheel.rpm);
    }

    [Theory]
    [InlineData(Wake.Input)]
    [InlineData(Wake.Knock)]
    public void A_rested_car_woken_by_its_input_or_a_knock_drives_on_as_one_that_never_rested(Wake wake)
    {
        var never = Park(mayRest: false, wake);
        var rested = Park(mayRest: true, wake);

        // Shows that Insomnia worked; otherwise two resting runs would be compared with each
        // other.
        Assert.False(never.RestedBeforeWake);
        Assert.True(rested.RestedBeforeWake);
        Assert.False(rested.RestingAfterWake);
        // The idle governor rests within a few hundredths of a revolution of where it dithers; the rest is exact.
        Assert.Equal(never.Gear, rested.Gear);
        Assert.True(Vector3.Distance(never.Position, rested.Position) < 1e-3f, $"{never.Position} against {rested.Position}");
        Assert.True(Vector3.Distance(never.Velocity, rested.Velocity) < 1e-3f, $"{never.Velocity} against {rested.Velocity}");
        Assert.InRange(rested.EngineRpm, never.EngineRpm - 0.5f, never.EngineRpm + 0.5f);
        Assert.InRange(rested.WheelRpm, never.WheelRpm - 0.05f, never.WheelRpm + 0.05f);
        if (wake == Wake.Input) Assert.True(rested.Velocity.Length() > 2f, "the woken car drives off");
    }

    private static (Runtime Runtime, DYVO_CarController Car) RestingCar(bool sounds = false)
    {
        var runtime = new Runtime { RethrowHookExceptions = true };
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var demo = DemoCar.Build(new DemoCar.Options { name = "Parked", position = new Vector3(0f, 0.2f, 0f), sounds = sounds, addons = false });
        DYVO_InputManager.Instance.OverrideInputs(new DYVO_Inputs());
        runtime.RunFrames(400, Step);
        return (runtime, demo.Controller);
    }

    [Fact]
    public void A_setting_written_into_a_resting_part_wakes_the_car_within_one_round_of_its_parts()
    {
        var (runtime, car) = RestingCar();
        // RestingCar leaves the runtime open; this disposes it even when an assertion fails.
        using var _ = runtime;
        Assert.True(car.PartsResting);
        float idle = car.Engine!.engineRPM;

        car.Engine.StopEngine(); // a plain field write, no call into the vehicle
        int steps = 0;
        while (car.PartsResting && steps < 50) { runtime.RunFrame(Step); steps++; }
        // At least one step, because the write itself does not wake the car; the upper bound grows
        // with the number of parts, so ten components would allow twelve steps.
        Assert.InRange(steps, 1, car.components.Count + 2);
        runtime.RunFrames(50, Step);
        Assert.True(car.Engine.engineRPM < idle - 100f, $"the stopped engine runs down from {idle} rpm, at {car.Engine.engineRPM}");
    }

    [Fact]
    public void A_car_with_a_part_that_keeps_its_own_clock_sleeps_but_its_parts_keep_running()
    {
        var (runtime, car) = RestingCar(sounds: true);
        using var _ = runtime;
        // Body asleep, parts still running: the sounds are the only difference from the cars of
        // the other tests here.
        Assert.True(car.Rigid!.IsSleeping());
        Assert.False(car.PartsResting);
    }

    [Fact]
    public void Switching_a_part_off_and_on_wakes_a_resting_car()
    {
        var (runtime, car) = RestingCar();
        using var _ = runtime;
        Assert.True(car.PartsResting);
        car.Stability!.enabled = false;
        // No frame runs between the switch and this check, so the wake-up has to be immediate.
        Assert.False(car.PartsResting);
        car.Stability.enabled = true;
        int frames = 0;
        // Allows up to 20 simulated seconds to settle again and stops as soon as the parts rest.
        while (!car.PartsResting && frames < 1000) { runtime.RunFrame(Step); frames++; }
        Assert.True(car.PartsResting, $"it rests again once the parts hold still ({frames} frames, asleep {car.Rigid!.IsSleeping()})");
    }
}
