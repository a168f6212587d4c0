using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>
/// How the demo car answers the wheel with the default and the race preset, by the standard road-car tests:
/// a steady circle of 40 m driven ever faster (tyre slip angles at 0.4 g, body slip at the limit, understeer
/// gradient), a step of steering at 80 km/h (time to 90 % of the steady lateral acceleration) and a coast-down
/// from 120 km/h in neutral. The figures are printed; the bounds are those of real road cars.
/// </summary>
public class ResponseFiguresTests : RuntimeTest
{
    private const float G = 9.81f;
    private const float Step = StabilityRig.Step;
    private readonly ITestOutputHelper _out;

    public ResponseFiguresTests(ITestOutputHelper output) => _out = output;

    /// <summary>The demo car with the shipped presets in force, the given one selected.</summary>
    private StabilityRig Car(int preset)
    {
        DYVO_SceneManager.Instance.SetBehavior(preset);
        var rig = StabilityRig.Build(Runtime, usePresets: true, inputFilter: true);
        rig.Settle();
        return rig;
    }

    private static float Deg(float radians) => radians * Mathx.Rad2Deg;

    private float RoadWheelAngle(StabilityRig rig) =>
        0.5f * (MathF.Abs(rig.Car.PhysicsWheels[0].steerAngle) + MathF.Abs(rig.Car.PhysicsWheels[1].steerAngle));

    private static float AxleSlipAngle(StabilityRig rig, int first) =>
        0.5f * (MathF.Abs(Deg(rig.Car.Wheels[first].wheelHit.sidewaysSlip)) + MathF.Abs(Deg(rig.Car.Wheels[first + 1].wheelHit.sidewaysSlip)));

    /// <summary>Degrees between the body's heading and its velocity.</summary>
    private static float BodySlip(StabilityRig rig)
    {
        var t = rig.Car.Root.Transform;
        var v = rig.Body.velocity;
        return Deg(MathF.Atan2(Vector3.Dot(v, t.Right), MathF.Max(Vector3.Dot(v, t.Forward), 0.1f)));
    }

    private readonly record struct CirclePoint(float LatG, float FrontSlip, float RearSlip, float BodySlip, float Steer);

    /// <summary>
    /// Follows a circle of 40 m (pure pursuit) while the target speed rises by 1 km/h a second from 25 km/h;
    /// half-second means of every figure while the car keeps within 1 m of the circle.
    /// </summary>
    private List<CirclePoint> SteadyCircle(int preset)
    {
        const float radius = 40f, lookahead = 8f;
        var rig = Car(preset);
        rig.Launch(25f);
        var t = rig.Car.Root.Transform;
        var centre = t.Position + t.Right * radius;
        centre.Y = 0f;
        var points = new List<CirclePoint>();
        var window = new List<CirclePoint>();
        float target = 25f;
        for (int i = 0; i < 70 / Step; i++)
        {
            float distance = rig.SteerRoundCircle(centre, radius, lookahead);
            if (distance > radius + 6f) break;
            target += Step;
            StabilityControlTests.HoldSpeed(rig, target);
            Runtime.RunFrame(Step);

            var v = rig.Body.velocity;
            float speed = new Vector3(v.X, 0f, v.Z).Length();
            var point = new CirclePoint(speed * MathF.Abs(rig.Body.angularVelocity.Y) / G, AxleSlipAngle(rig, 0), AxleSlipAngle(rig, 2),
                MathF.Abs(BodySlip(rig)), RoadWheelAngle(rig));
            if (MathF.Abs(distance - radius) > 1f) { window.Clear(); continue; }
            window.Add(point);
            if (window.Count < 25) continue;
            points.Add(new CirclePoint(window.Average(w => w.LatG), window.Average(w => w.FrontSlip), window.Average(w => w.RearSlip),
                window.Average(w => w.BodySlip), window.Average(w => w.Steer)));
            window.Clear();
        }
        rig.Remove();
        return points;
    }

    /// <summary>The figure at a lateral acceleration, interpolated between the circle's points on either side of it.</summary>
    private static float At(List<CirclePoint> points, float latG, Func<CirclePoint, float> figure)
    {
        var below = points.Where(p => p.LatG <= latG).OrderBy(p => p.LatG).LastOrDefault();
        var above = points.Where(p => p.LatG > latG).OrderBy(p => p.LatG).FirstOrDefault();
        if (below == default || above == default) return float.NaN;
        float u = (latG - below.LatG) / (above.LatG - below.LatG);
        return figure(below) + (figure(above) - figure(below)) * u;
    }

    /// <summary>Degrees of road-wheel angle per g of lateral acceleration: least squares between 0.1 and 0.5 g.</summary>
    private static float UndersteerGradient(List<CirclePoint> points)
    {
        var linear = points.Where(p => p.LatG >= 0.1f && p.LatG <= 0.5f).ToList();
        float mx = linear.Average(p => p.LatG), my = linear.Average(p => p.Steer);
        float sxy = linear.Sum(p => (p.LatG - mx) * (p.Steer - my)), sxx = linear.Sum(p => (p.LatG - mx) * (p.LatG - mx));
        return sxy / sxx;
    }

    [Theory]
    [InlineData(0, "Simulator")]
    [InlineData(1, "Race")]
    public void Steady_circle_of_40_m(int preset, string name)
    {
        var points = SteadyCircle(preset);
        Assert.True(points.Count > 10, $"only {points.Count} points on the circle");
        float front = At(points, 0.4f, p => p.FrontSlip), rear = At(points, 0.4f, p => p.RearSlip);
        var limit = points.MaxBy(p => p.LatG);
        float gradient = UndersteerGradient(points);
        _out.WriteLine($"{name}: slip angles at 0.4 g: front {front:F2} deg, rear {rear:F2} deg (<= 3)");
        _out.WriteLine($"{name}: at the limit {limit.LatG:F2} g: body slip {limit.BodySlip:F2} deg (<= 6)");
        _out.WriteLine($"{name}: understeer gradient {gradient:F2} deg/g (1 .. 4)");
        Assert.InRange(front, 0f, 3f);
        Assert.InRange(rear, 0f, 3f);
        Assert.InRange(limit.BodySlip, 0f, 6f);
        Assert.InRange(gradient, 1f, 4f);
    }

    [Theory]
    [InlineData(0, "Simulator")]
    [InlineData(1, "Race")]
    public void Step_steer_at_80_kmh(int preset, string name)
    {
        var rig = Car(preset);
        rig.Launch(80f);
        // A step of 0.06 of full steer, 2.4 degrees of road-wheel angle: about half a g at this speed, still on
        // the tyres' steep rise.
        var latG = new List<float>();
        float roadWheel = 0f;
        for (int i = 0; i < 3f / Step; i++)
        {
            rig.Driver.steer = 0.06f;
            StabilityControlTests.HoldSpeed(rig, 80f);
            Runtime.RunFrame(Step);
            var v = rig.Body.velocity;
            latG.Add(new Vector3(v.X, 0f, v.Z).Length() * MathF.Abs(rig.Body.angularVelocity.Y) / G);
            roadWheel = RoadWheelAngle(rig);
        }
        rig.Remove();
        float steady = latG.Skip(latG.Count - 50).Average();
        int reached = latG.FindIndex(g => g >= 0.9f * steady);
        float response = (reached + 1) * Step;
        _out.WriteLine($"{name}: step steer at 80 km/h to {roadWheel:F2} deg of road-wheel angle: {steady:F2} g steady, 90 % after {response:F2} s (<= 0.5)");
        Assert.True(steady > 0.1f, $"steady {steady} g");
        Assert.InRange(response, 0f, 0.5f);
    }

    [Theory]
    [InlineData(0, "Simulator")]
    [InlineData(1, "Race")]
    public void Coast_down_from_120_kmh_in_neutral(int preset, string name)
    {
        var rig = Car(preset);
        rig.Car.Gearbox.ShiftToN();
        rig.Launch(120f);
        float before = rig.Body.velocity.Length();
        rig.Run(1f);
        float decel = before - rig.Body.velocity.Length();
        rig.Remove();
        _out.WriteLine($"{name}: coast-down from 120 km/h: {decel:F2} m/s^2 (0.3 .. 0.7)");
        // A real car at this speed: rolling resistance of 1-1.5 % of its weight (0.1-0.15 m/s^2) plus air drag
        // of about twice that.
        Assert.InRange(decel, 0.3f, 0.7f);
    }
}
