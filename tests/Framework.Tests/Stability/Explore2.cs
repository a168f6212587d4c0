/*
 * Prints the 0-100 km/h time and stopping distance of a car for several tyre friction and brake
 * torque settings. It asserts nothing, so the figures are to be read from the test output.
 */
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

public class Explore2Tests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public Explore2Tests(ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData(0.75f, 0.8f, 5000f, 5000f)]
    [InlineData(0.85f, 0.8f, 5000f, 5000f)]
    [InlineData(0.75f, 1.2f, 5000f, 5000f)]
    [InlineData(0.85f, 1.2f, 5000f, 5000f)]
    [InlineData(0.75f, 0.8f, 3600f, 2000f)]
    [InlineData(0.85f, 0.8f, 3600f, 2000f)]
    [InlineData(0.85f, 1.2f, 3600f, 2000f)]
    [InlineData(0.85f, 1.2f, 4000f, 1600f)]
    public void Sweep(float a, float s, float front, float rear)
    {
        var rig = StabilityRig.Build(Runtime, r =>
        {
            // The friction curve is read, changed and assigned back as a whole, because changing
            // the local alone need not reach the wheel.
            foreach (var p in r.Car.PhysicsWheels) { var f = p.forwardFriction; f.asymptoteValue = a; f.asymptoteSlip = s; p.forwardFriction = f; }
            r.Car.FrontAxle.maxBrakeTorque = front; r.Car.RearAxle.maxBrakeTorque = rear;
        });
        rig.Settle();
        rig.Driver.throttle = 1f;
        float t100 = rig.RunUntil(() => rig.SpeedKmh >= 100f, 30f);
        rig.Driver.throttle = 0f;
        // Taken at the moment of braking, so the run-up is left out of the distance.
        var start = rig.Body.position;
        rig.Driver.brake = 1f;
        rig.RunUntil(() => rig.SpeedKmh < 0.3f, 10f);
        float d = (rig.Body.position - start).Length();
        _out.WriteLine($"a {a} s {s} F {front} R {rear}: 0-100 {t100:F1} abs {d:F1}");
    }
}
