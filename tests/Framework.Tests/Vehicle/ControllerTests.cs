/*
 * Checks the controller as the hub between driver, drivetrain and physics: which inputs it
 * accepts, what telemetry it gathers, which events it raises and how it sorts its axles. Most
 * scenarios are shaped in the callback given to the builder, which changes parts or adds
 * components, and the test then steps the simulation and reads the controller. Inputs pass through
 * two stages, the requested _P values and the _V values that the vehicle acts on. Telemetry is
 * gathered at the start of a step, so tests that compare it with a part must allow for one step of
 * delay.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class ControllerTests : RuntimeTest
{
    /// <summary>
    /// The first row has control and expects the filter's values unchanged. The other rows have
    /// none: throttle, steering, clutch and NOS must read 0, while brake and handbrake go to 1 just
    /// where their own flag asks for it, whatever the filter holds.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    public void Player_inputs_follow_the_input_filter_only_while_the_vehicle_can_be_controlled(bool canControl, bool brakeOnDisable, bool handbrakeOnDisable)
    {
        DYVO_Input? filter = null;
        var car = TestVehicle.BuildInAir(c =>
        {
            filter = new SceneObject("Input", c.Root.Transform).AddComponent<DYVO_Input>();
            filter.applyBrakeOnDisable = brakeOnDisable;
            filter.applyHandBrakeOnDisable = handbrakeOnDisable;
        });
        car.Controller.SetCanControl(canControl);
        Assert.Same(filter, car.Controller.Inputs);
        filter!.throttleInput = 0.7f;
        filter.steerInput = -0.4f;
        filter.brakeInput = 0.3f;
        filter.handbrakeInput = 0.6f;
        Runtime.StepPhysics();

        var c = car.Controller;
        if (canControl)
        {
            Assert.Equal((filter.throttleInput, filter.steerInput, filter.brakeInput, filter.handbrakeInput),
                (c.throttleInput_P, c.steerInput_P, c.brakeInput_P, c.handbrakeInput_P));
        }
        else
        {
            Assert.Equal((0f, 0f, 0f, 0f), (c.throttleInput_P, c.steerInput_P, c.clutchInput_P, c.nosInput_P));
            Assert.Equal(brakeOnDisable ? 1f : 0f, c.brakeInput_P);
            Assert.Equal(handbrakeOnDisable ? 1f : 0f, c.handbrakeInput_P);
        }
    }

    /// <summary>
    /// The threshold of 0.2 is inclusive, and a value that passes it is not rescaled: 0.2 stays
    /// 0.2, while 0.19 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(1f, 1f)]
    public void The_vehicle_side_handbrake_ignores_a_light_touch(float handbrake, float expected)
    {
        var car = TestVehicle.BuildInAir();
        car.Controller.handbrakeInput_P = handbrake;
        Runtime.StepPhysics(2);
        Assert.Equal(expected, car.Controller.handbrakeInput_V, 4);
    }

    [Fact]
    public void Telemetry_reads_the_drivetrain_and_the_body()
    {
        TestVehicle.Ground();
        var car = TestVehicle.Build();
        // Five metres per second backwards is -18 km/h; the range below leaves room for what two
        // steps of physics change.
        car.Body.velocity = new Vector3(0f, 0f, -5f);
        Runtime.StepPhysics();
        var c = car.Controller;
        // Read between the two steps, because this is the value that the second step will gather.
        float engineBefore = car.Engine.engineRPM;
        Runtime.StepPhysics();

        Assert.True(c.speed < -15f && c.speed > -19f, $"speed {c.speed}");
        Assert.Equal(MathF.Abs(c.speed), c.absoluteSpeed);
        // The controller gathers at the start of a step what the parts left in the previous one.
        Assert.Equal(engineBefore, c.engineRPM);
        Assert.Equal((750f, 7000f), (c.minEngineRPM, c.maxEngineRPM));
        Assert.Equal(car.Differential.finalDriveRatio, c.differentialRatio);
        Assert.Equal(0.85f, c.lastGearRatio);
        Assert.Equal(4.35f, c.currentGearRatio);
        Runtime.RunFrames(25, TestVehicle.Step);
        Assert.True(c.IsGrounded);
    }

    [Fact]
    public void Without_an_active_differential_the_differential_torque_reads_zero()
    {
        // Without an axle the differential does not count as active. The gearbox then has nobody
        // to share its torque with and must put out 0, even with the clutch engaged and full
        // throttle.
        var car = TestVehicle.BuildInAir(c => c.Differential.connectedAxle = null);
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);

        Assert.Equal(0, car.Controller.ActiveDifferentials);
        Assert.Equal(0f, car.Controller.producedDifferentialTorque);
        Assert.Equal(0f, car.Controller.GetFinalDriveRatio());
        Assert.Equal(0f, car.Gearbox.output.NM);
    }

    [Fact]
    public void Landing_raises_the_collision_event_and_one_impact_within_the_cooldown()
    {
        TestVehicle.Ground();
        // A block under the body, between the wheels, that the body lands on.
        var block = new SceneObject("Block");
        block.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = Vector3.One;
        var car = TestVehicle.Build(position: new Vector3(0f, 2f, 0f));
        int collisions = 0, impacts = 0;
        float impulse = 0f;
        // The events are shared by all vehicles, so each handler counts just those raised for this
        // car's controller.
        DYVO_Events.OnDYVOCollision += (v, _) => { if (v == car.Controller) collisions++; };
        DYVO_Events.OnDYVOImpact += (v, i) => { if (v == car.Controller) { impacts++; impulse = i; } };

        Runtime.RunFrames(60, TestVehicle.Step);

        Assert.True(collisions >= 1);
        // One landing can report several collisions, but the cooldown must let a single impact
        // through.
        Assert.Equal(1, impacts);
        Assert.True(impulse >= car.Controller.impactMinImpulse);
    }

    [Fact]
    public void The_engine_starts_after_a_second_and_the_controller_switch_acts_at_once()
    {
        var car = TestVehicle.BuildInAir();
        // The engine has to be off first, or the start sequence would have nothing to show.
        car.Controller.KillEngine();
        car.Engine.StartEngine();
        Assert.True(car.Engine.engineStarting);
        Assert.False(car.Engine.engineRunning);
        // Checking at 0.9 s and again at 1.1 s brackets the one-second start without depending on
        // the exact step.
        Runtime.RunSeconds(0.9f, TestVehicle.Step);
        Assert.False(car.Engine.engineRunning);
        Runtime.RunSeconds(0.2f, TestVehicle.Step);
        Assert.True(car.Engine.engineRunning);
        Assert.False(car.Engine.engineStarting);

        car.Controller.SetEngine(false);
        Assert.False(car.Engine.engineRunning);
        // Unlike the engine's own StartEngine above, the controller's version must have the engine
        // running without a step in between.
        car.Controller.StartEngine();
        Assert.True(car.Engine.engineRunning);
    }

    [Fact]
    public void The_centre_marker_is_made_once_and_moves_with_the_vehicle()
    {
        var car = TestVehicle.BuildInAir();
        var first = car.Controller.CenterPosition;
        car.Root.Transform.Position += new Vector3(10f, 0f, 0f);
        // The second read must reuse the marker. As a child of the car it follows the 10 unit
        // move, and the child count shows that no second one was added.
        var second = car.Controller.CenterPosition;

        Assert.Equal(first.X + 10f, second.X, 3);
        Assert.Single(car.Root.Transform.Children, t => t.SceneObject.Name == "_CenterPosition");
    }

    [Fact]
    public void One_axle_has_no_front_or_rear_and_equal_positions_give_the_later_axle()
    {
        // Immediate destruction removes the axle before the build goes on, so the controller finds
        // a single axle.
        var single = TestVehicle.BuildInAir(c => SceneObject.DestroyImmediate(c.RearAxle.SceneObject));
        Assert.Null(single.Controller.FrontAxle);
        Assert.Null(single.Controller.RearAxle);
        Assert.Single(single.Controller.BrakedAxles);

        var tied = TestVehicle.Build(c =>
        {
            c.Body.useGravity = false;
            var p = c.RearAxle.leftWheelCollider!.Transform.LocalPosition;
            // Moving the left rear wheel level with the left front one is enough to tie the axles.
            // X and Y are kept so that the positions match along the car's length alone.
            c.RearAxle.leftWheelCollider.Transform.LocalPosition = new Vector3(p.X, p.Y, c.FrontAxle.leftWheelCollider!.Transform.LocalPosition.Z);
        }, new Vector3(30f, 50f, 0f), "Tied");
        // In a tie the same axle fills both roles, so code that uses FrontAxle and RearAxle can't
        // assume that they differ.
        Assert.Same(tied.RearAxle, tied.Controller.FrontAxle);
        Assert.Same(tied.RearAxle, tied.Controller.RearAxle);
    }
}
