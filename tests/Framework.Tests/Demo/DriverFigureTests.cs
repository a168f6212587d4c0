/*
 * Checks two small animated parts of the demo: the driver figure, which turns a car's motion and
 * knocks into animator parameters, and the glow, which cycles a material's emission colour. The
 * figure's tests hang a car in the air without gravity, so that speed and impacts are only what
 * the test feeds in, then run frames and read both the figure's fields and the animator's state.
 * The glow's tests let the component find its target by name on the first frames, then follow its
 * hue over a known time. Frame counts matter throughout, since thresholds, decay and hue are all
 * functions of elapsed time.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Animation;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DriverFigureTests : RuntimeTest
{
    private const float Step = 0.02f;

    [Fact]
    public void The_figure_reverses_at_minus_2_m_s_and_stops_only_above_minus_1_and_its_animator_follows()
    {
        // Fifty metres up and, with gravity off, touching nothing: the body keeps the velocity it
        // is given.
        var car = DemoCar.Build(new DemoCar.Options { name = "Car", position = new Vector3(0f, 50f, 0f), sounds = false });
        car.Body.useGravity = false;
        var figure = DriverFigure.Build(car.Root.Transform);
        var animator = figure.GetComponent<Animator>()!;
        // The figure finds its car and its animator while these frames run; the two checks below
        // depend on that.
        Runtime.RunFrames(2, Step);
        Assert.Same(car.Controller, figure.carController);
        Assert.Same(animator, figure.animator);

        // Forward speed in the car's own axes, so the car is turned to show the axes are its own.
        car.Root.Transform.Rotation = car.Body.rotation = Rot.Euler(0f, 90f, 0f);
        (float Speed, bool Reversing)[] steps = { (-1.5f, false), (-1.96f, false), (-2.04f, true), (-1.5f, true), (-1.04f, true), (-0.96f, false), (-1.96f, false), (-3f, true) };
        // The steps walk round the hysteresis. -1.96 is not enough to start reversing, -2.04 is;
        // -1.5, which counted as forward at the start, now still counts as reversing; -0.96 ends
        // it, and after that -1.96 is again not enough.
        foreach (var (speed, reversing) in steps)
        {
            car.Body.velocity = car.Root.Transform.Forward * speed;
            Runtime.RunFrame(Step);
            // The tolerance of 0.03 is smaller than the 0.04 by which the steps miss their
            // thresholds, so a speed that passes here is on the intended side.
            Assert.Equal(speed, figure.directionInput, 0.03f);
            Assert.True(reversing == figure.reversing, $"at {speed} m/s reversing should be {reversing}");
            Assert.Equal(reversing, animator.GetBool(figure.driverReversingParameter));
        }
        // The last step left the figure reversing; 0.6 s gives the animator time to arrive in the
        // look-back state.
        Runtime.RunFrames(30, Step);
        Assert.Equal(DriverFigure.LookBack, animator.CurrentStateName);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void An_impact_of_2_5_m_s_startles_the_figure_for_a_moment_and_a_softer_one_does_not()
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "Car", position = new Vector3(0f, 50f, 0f), sounds = false });
        car.Body.useGravity = false;
        var figure = DriverFigure.Build(car.Root.Transform);
        // The figure may not have looked up its animator before its first frame, hence the
        // fallback to the component itself.
        var animator = figure.animator ?? figure.GetComponent<Animator>()!;
        // The wall only fills the contact's collider; nothing hits it, because the tests raise the
        // collision event themselves.
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        Runtime.RunFrames(2, Step);

        // The contact carries a relative velocity of 2.4 m/s and a zero impulse, so speed alone
        // has to decide. This one stays just under the threshold, the next sits exactly on it.
        DYVO_Events.Event_OnDYVOCollision(car.Controller, new Contact(wall, null, new Vector3(0f, 0f, 2.4f), Vector3.Zero, Array.Empty<ContactPoint>()));
        Runtime.RunFrame(Step);
        Assert.Equal(0f, figure.impactInput);
        DYVO_Events.Event_OnDYVOCollision(car.Controller, new Contact(wall, null, new Vector3(0f, 0f, 2.5f), Vector3.Zero, Array.Empty<ContactPoint>()));
        Runtime.RunFrame(Step);
        Assert.True(animator.GetBool(figure.driverDangerParameter));
        // The parameter is set one frame before the state is checked, since the animator needs a
        // frame to act on it.
        Runtime.RunFrame(Step);
        Assert.Equal(DriverFigure.Brace, animator.CurrentStateName);
        // It falls by 5 per second: a tenth of a second after the hit it is under the half and calm again.
        Runtime.RunFrames(4, Step);
        Assert.False(animator.GetBool(figure.driverDangerParameter));
        // The figure must stay calm while the input runs out, and the input must stop at zero
        // instead of going negative.
        Runtime.RunFrames(10, Step);
        Assert.False(animator.GetBool(figure.driverDangerParameter));
        Assert.Equal(0f, figure.impactInput, 1e-4f);

        // Another vehicle's knock is not this figure's.
        var other = DemoCar.Build(new DemoCar.Options { name = "Other", position = new Vector3(20f, 50f, 0f), sounds = false });
        // 9 m/s is far over the threshold, so only the check of whose collision it is can keep the
        // input at zero. The event is shared by all vehicles, and every figure listening has to
        // sort out its own.
        DYVO_Events.Event_OnDYVOCollision(other.Controller, new Contact(wall, null, new Vector3(0f, 0f, 9f), Vector3.Zero, Array.Empty<ContactPoint>()));
        Runtime.RunFrame(Step);
        Assert.Equal(0f, figure.impactInput);
    }

    [Fact]
    public void A_copy_of_a_car_with_the_figure_keeps_the_figure_s_animation_controller()
    {
        var template = DemoCar.Build(new DemoCar.Options { name = "Template", activate = false, sounds = false }, c => c.Root.MakeTemplate());
        // The figure is added to the template, not to the copy, so whatever the copy has came
        // through Instantiate.
        DriverFigure.Build(template.Root.Transform);
        var copy = SceneObject.Instantiate(template.Root, new Vector3(0f, 50f, 0f), Quaternion.Identity);
        copy.SetActive(true);
        var animator = copy.GetComponentInChildren<Animator>()!;
        // An animator copied without its controller would have no states to play; the state check
        // below shows that it also runs.
        Assert.NotNull(animator.controller);
        Runtime.RunFrames(3, Step);
        Assert.Equal(DriverFigure.Drive, animator.CurrentStateName);
        Assert.Empty(Logs.Warnings);
    }
}

/// <summary>
/// Covers the glow's timing, its colour conversion and its behaviour without a usable target.
/// </summary>
public class RainbowEmissionTests : RuntimeTest
{
    [Fact]
    public void The_glow_cycles_through_the_hues_on_its_own_material_scaled_by_the_intensity()
    {
        var sign = new SceneObject("Sign");
        sign.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1f, 1f, 0.1f);
        var shared = sign.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Sign" };
        var cycle = new SceneObject("Cycle").AddComponent<DYVO_RainbowEmission>();
        // These fields are set before the first frame, because the component looks for its target
        // by name when it starts.
        cycle.targetName = "Sign";
        cycle.intensity = 2f;
        cycle.cycleSpeed = 0.25f;
        Runtime.RunFrame(0.02f);
        var material = cycle.targetMaterial!;
        // The glow must work on a material of its own: writing to the shared one would light up
        // every object using it.
        Assert.NotSame(shared, material);
        Assert.True(material.IsKeywordEnabled(Shader.EmissionKeyword));
        Assert.False(shared.IsKeywordEnabled(Shader.EmissionKeyword));

        float start = cycle.hue;
        Runtime.RunFrames(75, 0.02f); // a 1.5 s more: three eighths of a turn
        // 75 frames are 1.5 s, and at 0.25 turns a second that makes 0.375.
        Assert.Equal(start + 0.375f, cycle.hue, 1e-3f);
        var expected = Color.HSVToRGB(cycle.hue, 1f, 1f);
        var c = material.GetColor(DYVO_RainbowEmission.EmissionColorId);
        Assert.Equal(expected.r * 2f, c.r, 1e-4f);
        Assert.Equal(expected.g * 2f, c.g, 1e-4f);
        Assert.Equal(expected.b * 2f, c.b, 1e-4f);
        // The intensity of 2 scales red, green and blue, but alpha stays 1.
        Assert.Equal(1f, c.a);
        Runtime.RunFrames(325, 0.02f); // five more eighths and a whole turn: wrapped back into 0..1
        // Both runs together are 400 frames, 8 s or two full turns, so the hue is back where it
        // started.
        Assert.Equal(start, cycle.hue, 1e-3f);
    }

    /// <summary>
    /// Hue times six gives the sector and the place in it. 0.375 becomes 2.25: green is full and
    /// blue has risen to 0.25. 0.9 becomes 5.4: red is full and blue has reached 0.6. 1.25 wraps to
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    [InlineData(0.375f, 0f, 1f, 0.25f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(0.9f, 1f, 0f, 0.6f)]
    [InlineData(1.25f, 0.5f, 1f, 0f)]
    public void Hues_turn_into_the_colours_of_the_wheel(float hue, float r, float g, float b)
    {
        var c = Color.HSVToRGB(hue, 1f, 1f);
        Assert.Equal(r, c.r, 1e-4f);
        Assert.Equal(g, c.g, 1e-4f);
        Assert.Equal(b, c.b, 1e-4f);
    }

    [Theory]
    [InlineData(false, "DYVO_RainbowEmission: ", "'Missing'")]
    [InlineData(true, "DYVO_RainbowEmission: ", "has no renderer")]
    public void Without_its_object_or_a_renderer_on_it_the_glow_warns_and_switches_off(bool objectExists, string start, string says)
    {
        // With the object present but bare, the second failure is reached: found, but without a
        // renderer.
        if (objectExists) new SceneObject("Missing");
        var cycle = new SceneObject("Cycle").AddComponent<DYVO_RainbowEmission>();
        cycle.targetName = "Missing";
        Runtime.RunFrames(2, 0.02f);
        // Two frames and a single warning: the component switches itself off instead of repeating
        // it each frame.
        var warning = Assert.Single(Logs.Warnings);
        Assert.StartsWith(start, warning, StringComparison.Ordinal);
        Assert.Contains(says, warning, StringComparison.Ordinal);
        Assert.Contains("'Missing'", warning, StringComparison.Ordinal);
        Assert.False(cycle.enabled);
    }
}
