using Dyvo.Platform;

namespace Dyvo.Platform.Tests.Core;

/// <summary>Components of one hook group run together, in their own order; a component outside keeps its place.</summary>
public class HookGroupTests : ProbeTest
{
    public class GroupedProbe : Probe
    {
        public object? group;
        protected internal override object? HookGroup => group;
    }

    [HookOrder(-8)] public class FirstPart : GroupedProbe { }
    [HookOrder(-5)] public class SecondPart : GroupedProbe { }
    [HookOrder(0)] public class LastPart : GroupedProbe { }
    [HookOrder(-7)] public class Outsider : Probe { }

    private static void Vehicle(string name, object group)
    {
        foreach (var (part, label) in new (GroupedProbe, string)[]
                 {
                     (new SceneObject(name + "1").AddComponent<FirstPart>(), name + "1"),
                     (new SceneObject(name + "2").AddComponent<SecondPart>(), name + "2"),
                     (new SceneObject(name + "3").AddComponent<LastPart>(), name + "3"),
                 })
        {
            part.label = label;
            part.group = group;
        }
    }

    private List<string> PhysicsPass()
    {
        Probe.Journal.Clear();
        Runtime.StepPhysics(1);
        return Probe.Journal.Where(j => j.EndsWith(":Physics")).Select(j => j[..j.IndexOf(':')]).ToList();
    }

    [Fact]
    public void Each_group_runs_its_parts_together_in_their_hook_order_where_its_first_part_sorts()
    {
        Vehicle("a", new object());
        Vehicle("b", new object());
        new SceneObject("early").AddComponent<EarlyProbe>().label = "early";
        new SceneObject("late").AddComponent<LateProbe>().label = "late";
        Assert.Equal(new[] { "early", "a1", "a2", "a3", "b1", "b2", "b3", "late" }, PhysicsPass());
    }

    [Fact]
    public void A_component_outside_the_groups_keeps_its_place_against_every_part()
    {
        Vehicle("a", new object());
        Vehicle("b", new object());
        new SceneObject("o").AddComponent<Outsider>().label = "o";
        // The outsider sorts between the first and second parts: it still runs after every first part and
        // before every second one, and the groups run together on each side of it.
        Assert.Equal(new[] { "a1", "b1", "o", "a2", "a3", "b2", "b3" }, PhysicsPass());
    }

    [Fact]
    public void Without_groups_the_order_is_plain_hook_order()
    {
        Vehicle("a", null!);
        Vehicle("b", null!);
        Assert.Equal(new[] { "a1", "b1", "a2", "b2", "a3", "b3" }, PhysicsPass());
    }
}
