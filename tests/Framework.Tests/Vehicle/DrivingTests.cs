/*
 * Drives one car from rest at full throttle, with no shift requests, and checks that upshifts
 * start only at the gearbox's own thresholds and that speed stays within the limit.
 */
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Vehicle;

public class DrivingTests : RuntimeTest
{
    [Fact]
    public void Full_throttle_from_rest_drives_off_and_shifts_up_at_the_thresholds()
    {
        TestVehicle.Ground();
        var car = TestVehicle.Build();
        var c = car.Controller;
        var box = car.Gearbox;
        var upshifts = new List<int>();
        bool wasShifting = false;
        // The car settles first without throttle; at a standstill the clutch reads 1, and once
        // driving it must read 0.
        Runtime.RunFrames(25, TestVehicle.Step);
        Assert.Equal(1f, car.Clutch.clutchInput);
        Assert.Equal(0f, c.speed, 1);

        for (int frame = 0; frame < 50 * 15; frame++)
        {
            c.throttleInput_P = 1f;
            // Read before the frame, as the gear being left selects the target speed below and
            // goes into the upshift list: 0, 1, 2 are the first three changes.
            int gear = c.currentGear;
            Runtime.RunFrame(TestVehicle.Step);
            if (box.shiftingNow && !wasShifting)
            {
                // The box decided in this step on the telemetry the controller gathered at its start, still there to read.
                float needed = box.TargetSpeeds[gear] * box.shiftThreshold;
                Assert.True(c.engineRPM >= box.shiftUpRPM, $"upshift from {gear} at {c.engineRPM} rpm");
                Assert.True(c.speed >= needed && c.wheelRPM2Speed >= needed, $"upshift from {gear} at {c.speed} km/h, needs {needed}");
                upshifts.Add(gear);
            }
            wasShifting = box.shiftingNow;
            Assert.True(c.speed <= c.maximumSpeed + 1f);
        }

        Assert.True(c.speed > 100f, $"reached {c.speed} km/h");
        Assert.Equal(new[] { 0, 1, 2 }, upshifts.Take(3));
        Assert.Equal(0f, car.Clutch.clutchInput);
        Assert.Equal(1, c.direction);
    }
}
