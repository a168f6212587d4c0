/*
 * Follows torque from engine to clutch, gearbox, differential, axle and wheel, and checks the
 * event links that carry it. Each stage pushes its result to the receivers of its outputEvent, and
 * the next stage keeps what it was last handed. The first tests check the arithmetic along the
 * chain and the sharing among differentials. The rest cut, replace or copy links to see what is
 * kept, what is reported at start and whether a copied car drives its own parts.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class DrivetrainChainTests : RuntimeTest
{
    /// <summary>
    /// The tolerance is one part in ten thousand but at least 0.001: an expected 2000 may be off by
    /// 0.2, while an expected 0 still has some room.
    /// </summary>
    private static void Near(float expected, float actual, float relative = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= MathF.Max(1e-3f, MathF.Abs(expected) * relative), $"expected {expected}, got {actual}");

    [Fact]
    public void Engine_torque_reaches_the_wheels_in_the_same_step_through_every_stage()
    {
        // The gear, final drive, lock type and axle multiplier are pinned so that each factor in
        // the chain is known in advance.
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
            c.Engine.autoCalculateDifferentialRatio = false;
            c.Differential.finalDriveRatio = 3.1f;
            c.Differential.differentialType = DYVO_Differential.DifferentialType.FullLocked;
            c.FrontAxle.powerMultiplier = 1.5f;
        });
        car.Clutch.OverrideInput(0.25f);
        var front = car.PhysicsWheels[0];

        int driving = 0;
        for (int step = 0; step < 20; step++)
        {
            car.Controller.throttleInput_P = 1f;
            Runtime.StepPhysics();

            // The free wheels soon spin past the engine's limit through the gear and the limiter cuts; the chain holds either way.
            float engine = car.Engine.producedTorqueAsNM;
            if (engine > 0f) driving++;
            // A clutch input of 0.25 passes three quarters. From 100 Nm of engine torque the chain
            // gives 75 after the clutch, 326.25 after the gearbox, 1011.375 after the
            // differential, 505.69 per side and 758.53 at each front wheel.
            float clutch = engine * (1f - 0.25f);
            Near(clutch, car.Clutch.producedTorqueAsNM);
            float gearbox = clutch * 4.35f;
            Near(gearbox, car.Gearbox.producedTorqueAsNM);
            Near(gearbox, car.Differential.receivedTorqueAsNM);
            Near(gearbox * 3.1f, car.Differential.producedTorqueAsNM);
            Near(gearbox * 3.1f / 2f, car.Differential.outputLeft);
            Near(gearbox * 3.1f / 2f * 1.5f, car.FrontAxle.producedMotorTorqueNM_Left);
            Near(gearbox * 3.1f / 2f * 1.5f, front.motorTorque);
            Assert.Equal(0f, car.PhysicsWheels[2].motorTorque);
        }
        // When the limiter cuts, zeros would satisfy the whole chain, so some steps must have
        // carried real torque.
        Assert.True(driving >= 3, $"the engine drove on {driving} steps");
        Assert.True(car.FrontAxle.isPower);
        Assert.Equal(new[] { car.FrontAxle }, car.Controller.PoweredAxles);
    }

    [Fact]
    public void The_gearbox_shares_its_torque_among_active_differentials_only()
    {
        DYVO_Differential? rear = null, unconnected = null;
        var car = TestVehicle.BuildInAir(c =>
        {
            rear = AddDifferential(c, "DifferentialRear", c.RearAxle);
            // This one listens to the gearbox but has no axle, so it must not take a share.
            unconnected = AddDifferential(c, "DifferentialSpare", null);
        });
        car.Clutch.OverrideInput(0f);

        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);

        Assert.Equal(2, car.Controller.ActiveDifferentials);
        // Three differentials are wired but two are active, so the divisor is 2; dividing by 3
        // would lose a third of the torque.
        float share = car.Gearbox.producedTorqueAsNM / 2f;
        Assert.True(share > 0f);
        Near(share, car.Differential.receivedTorqueAsNM);
        Near(share, rear!.receivedTorqueAsNM);
        Assert.Equal(0f, unconnected!.producedTorqueAsNM);
        Assert.True(car.RearAxle.isPower);
    }

    private static DYVO_Differential AddDifferential(DemoCar car, string name, DYVO_Axle? axle)
    {
        var d = new SceneObject(name, car.Root.Transform).AddComponent<DYVO_Differential>();
        d.connectedAxle = axle;
        // Being a child of the car is not enough to get torque; the differential must also be a
        // receiver of the gearbox's output.
        car.Gearbox.outputEvent.AddReceiver(d);
        return d;
    }

    [Fact]
    public void An_unwired_stage_keeps_its_last_received_torque_until_reset()
    {
        var car = TestVehicle.BuildInAir();
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);
        float last = car.Gearbox.receivedTorqueAsNM;
        Assert.True(last > 0f);

        car.Clutch.outputEvent.RemoveReceivers(car.Gearbox);
        Runtime.StepPhysics(3);
        // Nothing overwrites the stored value once the link is gone, so the gearbox still holds
        // the old torque three steps later.
        Assert.Equal(last, car.Gearbox.receivedTorqueAsNM);

        // Switching the component off and on resets it, which clears the stored torque.
        car.Gearbox.enabled = false;
        car.Gearbox.enabled = true;
        Assert.Equal(0f, car.Gearbox.receivedTorqueAsNM);
    }

    /// <summary>
    /// Each row pairs the stage whose output is cut with the full expected text, so rewording a
    /// warning or renaming the test car breaks the match.
    /// </summary>
    public static TheoryData<string, string> UnwiredLinks => new()
    {
        { "engine", "DYVO: Engine→Clutch torque link is not wired on 'TestCar'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Engine.outputEvent → Clutch.ReceiveOutput." },
        { "clutch", "DYVO: Clutch→Gearbox torque link is not wired on 'TestCar'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Clutch.outputEvent → Gearbox.ReceiveOutput." },
        { "gearbox", "DYVO: Gearbox→Differential torque link is not wired on 'TestCar'. The drivetrain will deliver no torque to the wheels. Re-run the Setup Wizard or wire Gearbox.outputEvent → Differential.ReceiveOutput." },
    };

    [Theory]
    [MemberData(nameof(UnwiredLinks))]
    public void An_unwired_torque_link_is_reported_at_start_and_delivers_nothing(string stage, string warning)
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            var link = stage switch { "engine" => c.Engine.outputEvent, "clutch" => c.Clutch.outputEvent, _ => c.Gearbox.outputEvent };
            // Clearing the receivers inside the build callback has the link missing when wiring is
            // checked at start.
            link.receivers.Clear();
        });
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(5);

        // Comparing the whole list also proves that the links still intact are not reported.
        Assert.Equal(new[] { warning }, Logs.Warnings);
        Assert.Equal(0f, car.Differential.producedTorqueAsNM);
        Assert.Equal(0f, car.PhysicsWheels[0].motorTorque);
    }

    [Fact]
    public void A_listener_added_at_run_time_receives_the_record_but_does_not_count_as_wiring()
    {
        float heard = 0f;
        var car = TestVehicle.BuildInAir(c => c.Gearbox.outputEvent.receivers.Clear());
        // The listener hears each record, but the wiring check looks at the authored receivers, so
        // the warning remains.
        car.Gearbox.outputEvent.AddListener(o => heard = o.NM);
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);

        Assert.Single(Logs.Warnings);
        // With a single active differential the record carries the gearbox's full torque, so the
        // two values match exactly.
        Assert.Equal(car.Gearbox.producedTorqueAsNM, heard);
    }

    [Fact]
    public void A_copied_vehicle_drives_its_own_stages()
    {
        var template = TestVehicle.BuildInAir(c => c.Root.MakeTemplate());
        // The copy's links must point to its own clutch, gearbox and differential. If they still
        // led to the template, the copy would receive nothing and the template's differential
        // would show torque.
        var copy = SceneObject.Instantiate(template.Root, new System.Numerics.Vector3(0f, 50f, 0f), System.Numerics.Quaternion.Identity);
        var controller = copy.GetComponent<DYVO_CarController>()!;
        controller.Clutch!.OverrideInput(0f);
        controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);

        Assert.True(controller.Differentials[0].receivedTorqueAsNM > 0f);
        Assert.Equal(0f, template.Differential.receivedTorqueAsNM);
        Assert.Empty(Logs.Warnings);
    }
}
