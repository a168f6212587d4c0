using Dyvo.Apps.FeatureLab;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>What the entries of the first five categories derive and do beyond a plain field read or write.</summary>
public class CatalogBehaviourTests : RuntimeTest
{
    private static string Read(LabRig rig, string id) => ((DYVO_FeatureLabReadout)rig.Entry(id)).read(rig.Ctx)!;
    private static string Status(LabRig rig, string id) => ((DYVO_FeatureLabAction)rig.Entry(id)).status!(rig.Ctx);

    [Fact]
    public void Readouts_derive_their_text_from_the_car()
    {
        var rig = LabRig.Build(Runtime);
        var car = rig.Car!;
        Assert.Equal("FWD", Read(rig, "drivetrain-drive-type"));
        car.RearAxle.isPower = true;
        Assert.Equal("AWD", Read(rig, "drivetrain-drive-type"));
        car.FrontAxle.isPower = false;
        Assert.Equal("RWD", Read(rig, "drivetrain-drive-type"));
        car.RearAxle.isPower = false;
        Assert.Equal("None", Read(rig, "drivetrain-drive-type"));

        Assert.Equal("1", Read(rig, "drivetrain-gear-readout"));
        car.Gearbox.currentGearState.gearState = DYVO_Gearbox.GearState.Neutral;
        Assert.Equal("N", Read(rig, "drivetrain-gear-readout"));
        car.Gearbox.currentGearState.gearState = DYVO_Gearbox.GearState.InForwardGear;

        Assert.Equal("READY", Status(rig, "drivetrain-shift-reverse-action"));
        car.Controller.speed = car.Gearbox.maxSpeedToShiftReverse + 1f;
        Assert.Equal("TOO FAST", Status(rig, "drivetrain-shift-reverse-action"));

        // 36 km/h is 10 m/s: 10 x 10^2 x 0.15 = 150 N while grounded.
        car.Aero!.downForce = 10f;
        car.Controller.speed = -36f;
        Assert.True(car.Controller.IsGrounded);
        Assert.Equal("150", Read(rig, "phys-downforce-applied"));

        car.Nos!.timer = 1.5f;
        Assert.Equal("0.5", Read(rig, "drivetrain-nos-amount"));
        car.Nos.durationTime = 0f;
        Assert.Equal("150", Read(rig, "drivetrain-nos-amount"));   // against the 0.01 s floor

        car.Controller.handbrakeInput_V = 0.35f;
        Assert.Equal("0.65", Read(rig, "assist-authority"));
        car.Controller.handbrakeInput_V = 1f;
        Assert.Equal("0", Read(rig, "assist-authority"));
        Assert.Equal(car.Body.mass.ToString(System.Globalization.CultureInfo.CurrentCulture), Read(rig, "phys-mass"));
    }

    [Fact]
    public void Wheel_writes_reach_every_wheel_with_its_own_pair_and_clamp()
    {
        var rig = LabRig.Build(Runtime, configure: c =>
        {
            for (int i = 2; i < 4; i++)
            {
                var s = c.PhysicsWheels[i].suspensionSpring;
                s.damper = 2000f;
                c.PhysicsWheels[i].suspensionSpring = s;
            }
        });
        var car = rig.Car!;
        var ctx = rig.Ctx;
        ((DYVO_FeatureLabSlider)rig.Entry("wheels-suspension-spring")).set(ctx, 60000f);
        Assert.All(car.PhysicsWheels, p => Assert.Equal(60000f, p.suspensionSpring.spring));
        Assert.All(car.Wheels, w => Assert.Equal(60000f, w.BaseSuspensionSpring));
        Assert.Equal(new[] { 3500f, 3500f, 2000f, 2000f }, car.PhysicsWheels.Select(p => p.suspensionSpring.damper));

        var rest = (DYVO_FeatureLabSlider)rig.Entry("wheels-suspension-target-pos");
        rest.set(ctx, 1.4f);
        Assert.All(car.PhysicsWheels, p => Assert.Equal(1f, p.suspensionSpring.targetPosition));
        rest.set(ctx, -0.2f);
        Assert.All(car.PhysicsWheels, p => Assert.Equal(0f, p.suspensionSpring.targetPosition));

        var deflate = (DYVO_FeatureLabAction)rig.Entry("wheels-deflate");
        Assert.Equal("0/4 flat", deflate.status!(ctx));
        deflate.invoke(ctx);
        deflate.invoke(ctx);
        Assert.Equal("4/4 flat", deflate.status(ctx));
        ((DYVO_FeatureLabAction)rig.Entry("wheels-inflate")).invoke(ctx);
        Assert.Equal("0/4 flat", deflate.status(ctx));
    }

    [Fact]
    public void Side_effects_of_the_setters()
    {
        var rig = LabRig.Build(Runtime);
        var car = rig.Car!;
        var ctx = rig.Ctx;

        // The spin helper switched off gives the body the preset's angular damping back.
        car.Body.angularDamping = 3f;
        ((DYVO_FeatureLabToggle)rig.Entry("angular-drag-helper")).set(ctx, false);
        Assert.Equal(car.Controller.GetVehicleBehaviorType()!.angularDrag, car.Body.angularDamping);

        // A hand-set final drive switches automatic gearing off, which makes the top speed unavailable.
        var topSpeed = rig.Entry("engine-max-speed");
        Assert.True(topSpeed.IsAvailable(ctx));
        ((DYVO_FeatureLabSlider)rig.Entry("drivetrain-final-drive-ratio")).set(ctx, 4f);
        Assert.False(car.Engine.autoCalculateDifferentialRatio);
        Assert.False(topSpeed.IsAvailable(ctx));
        ((DYVO_FeatureLabToggle)rig.Entry("engine-auto-diff-ratio")).set(ctx, true);
        Assert.NotEqual(4f, car.Differential.finalDriveRatio);   // re-geared at once

        // A yaw write keeps the other two axes and takes the tensor as a multiplier.
        car.Aero!.inertiaTensorMode = DYVO_AeroDynamics.InertiaTensorMode.AbsoluteOverride;
        car.Aero.inertiaTensorScale = new System.Numerics.Vector3(1.5f, 1f, 0.5f);
        ((DYVO_FeatureLabSlider)rig.Entry("phys-inertia-yaw")).set(ctx, 2f);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2f, 0.5f), car.Aero.inertiaTensorScale);
        Assert.Equal(DYVO_AeroDynamics.InertiaTensorMode.Multiplier, car.Aero.inertiaTensorMode);

        // The sub-step quality becomes the car's own choice.
        ((DYVO_FeatureLabEnum)rig.Entry("phys-wheel-substeps")).set(ctx, (int)DYVO_WheelSubstepProfile.HighSpeed);
        Assert.True(car.Controller.overrideWheelSubstepProfile);
        Assert.Equal(DYVO_WheelSubstepProfile.HighSpeed, car.Controller.wheelSubstepProfile);

        // The preset's options are the settings' presets, then "Off", which clears the override.
        var preset = (DYVO_FeatureLabEnum)rig.Entry("phys-behavior-preset");
        var names = ctx.S.behaviorTypes!.Select(p => p.behaviorName).Append("Off");
        Assert.Equal(names, preset.labels);
        preset.set(ctx, preset.labels.Length - 1);
        Assert.False(ctx.S.overrideBehavior);
        Assert.Equal(preset.labels.Length - 1, preset.get(ctx));
        Assert.True(DYVO_Settings.Instance.overrideBehavior);   // the stored asset is left alone
    }

    // In the first five categories the shipped car misses four entries (no limiter, inertia override off); each
    // optional part takes its own.
    [Theory]
    [InlineData("stability", 4 + 15)]   // fourteen aids and the authority readout
    [InlineData("input", 4 + 9)]
    [InlineData("aero", 4 + 5)]         // the axis sliders were off already; air drag stays
    public void A_car_without_an_optional_part_loses_exactly_its_entries(string part, int unavailable)
    {
        var rig = LabRig.Build(Runtime, withCar: false);
        var options = new Dyvo.Apps.Content.DemoCar.Options
        {
            position = new System.Numerics.Vector3(0f, 0.4f, 0f),
            stability = part != "stability", inputFilter = part != "input", aerodynamics = part != "aero",
        };
        Dyvo.Apps.Content.DemoCar.Build(options);
        Runtime.RunFrames(10, LabRig.Step);
        Assert.Equal(unavailable, rig.Lab.Entries.Count(e => e.category <= DYVO_FeatureLabCategory.Wheels && !e.IsAvailable(rig.Ctx)));
        if (part == "aero") Assert.True(rig.Entry("phys-air-drag").IsAvailable(rig.Ctx));
    }
}
