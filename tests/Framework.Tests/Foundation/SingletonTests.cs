/*
 * Exercises how a DYVO_Singleton type supplies its manager through two static reads: Instance,
 * which finds or creates one, and ExistingInstance, which can answer null. The tests start from a
 * scene that already has a manager, an empty one, a destroyed one and a parked one, then count
 * managers or compare references to see whether a new one was made. The nested types at the bottom
 * have no members, so what is observed comes from their base classes.
 */
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class SingletonTests : RuntimeTest
{
    [Fact]
    public void An_existing_manager_is_found_and_nothing_is_created()
    {
        // The manager must be in the scene before Instance is first read, otherwise that read
        // would create one.
        var existing = new SceneObject("Managers").AddComponent<TestManager>();
        Assert.Same(existing, TestManager.Instance);
        Assert.Same(existing, TestManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<TestManager>(includeInactive: true));
        // A created manager would sit on an object named after its type, so finding no such name
        // shows that the one on "Managers" was used.
        Assert.Null(SceneObject.Find(nameof(TestManager)));
    }

    [Fact]
    public void Without_one_the_first_access_creates_a_manager_named_after_its_type_and_later_ones_reuse_it()
    {
        // ExistingInstance has to be read first: it does not create, whereas the Instance read on
        // the next line does.
        Assert.Null(TestManager.ExistingInstance);
        var created = TestManager.Instance;
        Assert.Equal(nameof(TestManager), created.SceneObject.Name);
        Assert.True(created.IsActiveAndEnabled);
        Assert.Same(created, TestManager.Instance);
        Assert.Same(created, TestManager.ExistingInstance);
        Assert.Single(SceneObject.FindObjectsOfType<TestManager>(includeInactive: true));
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_access_searches_again_and_creates_a_new_one()
    {
        var first = TestManager.Instance;
        SceneObject.Destroy(first.SceneObject);
        // A frame runs between Destroy and the check, so the test sees the state after the
        // destruction has been carried out.
        Runtime.RunFrame(1f / 60f);
        Assert.Null(TestManager.ExistingInstance);

        var second = TestManager.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void A_manager_on_an_inactive_object_is_not_taken()
    {
        var parked = new SceneObject("Parked");
        parked.SetActive(false);
        var inactive = parked.AddComponent<TestManager>();
        Assert.NotSame(inactive, TestManager.Instance);
    }

    [Fact]
    public void Each_manager_type_has_its_own_instance()
    {
        // The generic argument keeps the two apart: each type is its own argument to the base
        // class.
        Assert.NotSame(TestManager.Instance.SceneObject, OtherManager.Instance.SceneObject);
        Assert.Equal(nameof(OtherManager), OtherManager.Instance.SceneObject.Name);
    }

    [Fact]
    public void Threads_asking_at_once_get_one_instance()
    {
        var seen = new TestManager[8];
        // Every iteration writes its own array slot, so the test needs no lock and any duplicate
        // comes from Instance itself.
        Parallel.For(0, seen.Length, i => seen[i] = TestManager.Instance);
        Assert.All(seen, m => Assert.Same(seen[0], m));
        Assert.Single(SceneObject.FindObjectsOfType<TestManager>(includeInactive: true));
    }

    [Fact]
    public void A_generic_component_asking_for_the_scene_manager_creates_it_once()
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        var manager = a.DYVOSceneManager;
        Assert.Equal("DYVO_SceneManager", manager.SceneObject.Name);
        Assert.Same(manager, b.DYVOSceneManager);
        Assert.Same(manager, a.DYVOSceneManager);
    }

    public sealed class TestManager : DYVO_Singleton<TestManager>;

    public sealed class OtherManager : DYVO_Singleton<OtherManager>;

    private sealed class Probe : DYVO_GenericComponent;
}
