/*
 * Checks by reflection that the hook orders declared on framework types agree with the constants
 * in one table, DYVO_HookOrder. The first test compares the two sets in both directions, so an
 * ordered type without a constant and a constant without an ordered type both fail. The second
 * pins the relative order of the vehicle stages.
 */
using System.Reflection;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class HookOrderTests
{
    private static readonly Assembly Framework = typeof(DYVO_HookOrder).Assembly;

    /// <summary>
    /// Only compile-time constants are taken, keyed by field name; each must be an int, because the
    /// unboxing cast throws on another type.
    /// </summary>
    private static Dictionary<string, int> Table() =>
        typeof(DYVO_HookOrder).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);

    [Fact]
    public void Every_ordered_framework_type_takes_its_order_from_its_own_line_in_the_table()
    {
        var table = Table();
        var ordered = Framework.GetTypes()
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<HookOrderAttribute>(inherit: false)))
            .Where(x => x.Attr is not null)
            .ToList();

        Assert.NotEmpty(ordered);
        foreach (var (type, attr) in ordered)
        {
            // The table key is the type name without its prefix, so DYVO_WheelCollider looks up
            // WheelCollider.
            string line = type.Name.StartsWith("DYVO_") ? type.Name["DYVO_".Length..] : type.Name;
            Assert.True(table.ContainsKey(line), $"{type.Name} orders its hooks without a line in the table");
            Assert.Equal(table[line], attr!.Order);
        }
        // No line is left over from a part that no longer orders itself.
        Assert.Equal(table.Keys.Order(), ordered.Select(x => x.Type.Name["DYVO_".Length..]).Order());
    }

    [Fact]
    public void The_vehicle_step_runs_controller_drivetrain_axles_aids_then_wheels()
    {
        int[] step =
        {
            DYVO_HookOrder.CarController, DYVO_HookOrder.Engine, DYVO_HookOrder.Clutch, DYVO_HookOrder.Gearbox,
            DYVO_HookOrder.Differential, DYVO_HookOrder.Axle, DYVO_HookOrder.Stability, DYVO_HookOrder.WheelCollider,
        };
        // The comparison is strict, so two neighbouring stages sharing one order value also fail.
        for (int i = 1; i < step.Length; i++) Assert.True(step[i - 1] < step[i], $"stage {i} runs before stage {i - 1}");
        Assert.Equal(DYVO_HookOrder.WheelCollider, typeof(DYVO_WheelCollider).GetCustomAttribute<HookOrderAttribute>()!.Order);
    }
}
