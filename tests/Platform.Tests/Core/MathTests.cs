/*
 * Checks the math helpers against values worked out by hand: angles, clamped interpolation,
 * damping, curves, noise, seeded random numbers and vector slerp. Each test stands alone and needs
 * no runtime. Where a result has no handy closed value, as with noise and damping, the test
 * samples many points and checks bounds on them instead.
 */
using Dyvo.Platform;

namespace Dyvo.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Whole turns drop out first: -720 to 90 is 810 degrees, which leaves 90. From 350 to 10 the
    /// short way crosses zero, giving +20 and not -340. An exact half turn is reported as +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void Delta_angle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(from, to), 3);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 2f, 3f)]
    public void Move_towards_never_overshoots(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(from, to, step));

    [Fact]
    public void Small_helpers_clamp_and_wrap()
    {
        Assert.Equal(0.5f, Mathx.InverseLerp(10, 20, 15));
        // An empty range would divide by zero; the helper has to answer 0.
        Assert.Equal(0f, Mathx.InverseLerp(5, 5, 7));
        Assert.Equal(1f, Mathx.InverseLerp(10, 20, 30));
        Assert.Equal(20f, Mathx.Lerp(10, 20, 2));
        Assert.Equal(0.5f, Mathx.Repeat(2.5f, 1f), 5);
        // Wraps upwards for negative input: -0.25 lies 0.75 above -1, where a plain remainder
        // would give -0.25.
        Assert.Equal(0.75f, Mathx.Repeat(-0.25f, 1f), 5);
        Assert.Equal(0.5f, Mathx.SmoothStep(0, 1, 0.5f), 5);
        Assert.Equal(1f, Mathx.SmoothStep(0, 1, 3f));
    }

    [Fact]
    public void Smooth_damp_settles_on_the_target_without_overshoot()
    {
        float v = 0f, x = 0f, max = 0f;
        // 300 steps of 1/60 s make 5 s, many times the 0.3 s smoothing time. The velocity v is
        // carried by reference from step to step, so it must not be reset inside the loop.
        for (int i = 0; i < 300; i++)
        {
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            max = MathF.Max(max, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(max <= 10f + 1e-4f);
    }

    [Fact]
    public void Curve_interpolates_between_keys_and_holds_beyond_them()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 10f, 100f);
        Assert.Equal(50f, linear.Evaluate(5f), 3);
        Assert.Equal(0f, linear.Evaluate(-5f));
        Assert.Equal(100f, linear.Evaluate(50f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 3);
        // Eased ends start flat, so early values lie below the straight line's 0.1.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);

        var poly = AnimationCurve.Polyline((0f, 1f), (100f, 0.5f), (200f, 0.25f));
        Assert.Equal(0.75f, poly.Evaluate(50f), 3);
        // Halfway along the second segment: (0.5 + 0.25) / 2 = 0.375.
        Assert.Equal(0.375f, poly.Evaluate(150f), 3);
        Assert.Equal(0.5f, poly.Evaluate(100f), 5);

        // A curve without keys gives 0, and one with a single key gives that key's value at any
        // time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-3f));
    }

    [Fact]
    public void Curve_survives_json()
    {
        var c = AnimationCurve.Polyline((0f, 1f), (100f, 0.5f));
        var back = Dyvo.Platform.Storage.Json.Deserialize<AnimationCurve>(Dyvo.Platform.Storage.Json.Serialize(c))!;
        Assert.Equal(c.Evaluate(30f), back.Evaluate(30f), 5);
        Assert.Equal(2, back.length);
    }

    [Fact]
    public void Noise_is_smooth_and_within_unit_range()
    {
        float prev = Noise.Perlin(0.3f, 7.1f), maxStep = 0f, min = 1f, max = 0f;
        // Walks about 20 units along x in steps of 0.01. The range checks require real variation
        // as well as the 0 to 1 limits, so a constant would fail them.
        for (int i = 1; i < 2000; i++)
        {
            float v = Noise.Perlin(0.3f + i * 0.01f, 7.1f);
            maxStep = MathF.Max(maxStep, MathF.Abs(v - prev));
            min = MathF.Min(min, v); max = MathF.Max(max, v);
            prev = v;
        }
        Assert.InRange(min, 0f, 0.4f);
        Assert.InRange(max, 0.6f, 1f);
        Assert.True(maxStep < 0.05f);
    }

    [Fact]
    public void Seeded_random_sources_repeat()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 10; i++) Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
        // Equal bounds are valid and return that bound.
        Assert.Equal(3, new RandomSource(1).Range(3, 3));
    }

    [Theory]
    // from, to, fraction → expected direction (before length); the length moves linearly between the two
    [InlineData(1f, 0f, 0f, 0f, 2f, 0f, 0.5f, 0.70710677f, 0.70710677f, 0f)]   // a quarter turn, halfway: 45 degrees
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 3f, 0.3f, 0f, 0f, 1f)]                      // same direction: only the length changes
    public void Vector_slerp_turns_by_the_fraction_of_the_angle(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
    {
        var a = new System.Numerics.Vector3(ax, ay, az);
        var b = new System.Numerics.Vector3(bx, by, bz);
        var r = Vec.Slerp(a, b, t);
        // In the first row the length goes from 1 to 2, so halfway it is 1.5. Dividing the result
        // by its own length then leaves the direction to be compared alone.
        float length = a.Length() + (b.Length() - a.Length()) * t;
        Assert.Equal(length, r.Length(), 5);
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(ex, ey, ez), r / r.Length()) < 1e-5f, $"{r}");
    }

    [Fact]
    public void Vector_slerp_between_opposites_turns_through_a_perpendicular()
    {
        // Opposite vectors define no single plane to turn in, and a straight blend would pass
        // through zero. Any unit vector with Y = 0 is accepted.
        var r = Vec.Slerp(System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitY, 0.5f);
        Assert.Equal(1f, r.Length(), 5);
        Assert.Equal(0f, r.Y, 5);
    }
}
