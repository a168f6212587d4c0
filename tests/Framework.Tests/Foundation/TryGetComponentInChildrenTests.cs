/*
 * Builds small object trees by hand to pin down which Part DYVO_TryGetComponentInChildren.Get
 * returns for a given transform, and when it returns null.
 */
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class TryGetComponentInChildrenTests : RuntimeTest
{
    [Fact]
    public void Only_direct_children_are_searched_in_order_inactive_ones_included()
    {
        var root = new SceneObject("Vehicle");
        root.AddComponent<Part>();
        var plain = new SceneObject("Body", root.Transform);
        new SceneObject("Deep", plain.Transform).AddComponent<Part>();
        // Two Parts exist here, one on the root and one on a grandchild, and neither counts.
        Assert.Null(DYVO_TryGetComponentInChildren.Get<Part>(root.Transform));

        var hidden = new SceneObject("Engine", root.Transform);
        hidden.SetActive(false);
        var first = hidden.AddComponent<Part>();
        new SceneObject("Spare", root.Transform).AddComponent<Part>();
        // The inactive Engine was added before Spare, so child order decides, not active state.
        Assert.Same(first, DYVO_TryGetComponentInChildren.Get<Part>(root.Transform));
    }

    [Fact]
    public void An_object_without_children_or_no_object_gives_nothing()
    {
        Assert.Null(DYVO_TryGetComponentInChildren.Get<Part>(new SceneObject("Lonely").Transform));
        Assert.Null(DYVO_TryGetComponentInChildren.Get<Part>(null));
    }

    private sealed class Part : Component;
}
