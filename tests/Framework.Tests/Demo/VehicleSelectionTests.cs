/*
 * Drives the demo's vehicle selection stand and checks what a player sees while cars warm up, are
 * browsed and are picked. Stand fills the registry with templates, may store an index, loads the
 * scene and hands back the selection and its loading panel; WarmUp then runs frames until the
 * selection accepts input, and Shown names the visible car. The tests share the registry, the
 * preferences and the scene manager's active vehicle, so the registry and the stored index must be
 * in place before the scene loads. The last test skips Stand and adds the selection component with
 * no registry behind it.
 */
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class VehicleSelectionTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// Templates are named Car0, Car1 and so on, and just Car0 has a soft body. With
    /// firstNeverBuilds, Car0 also carries a NeverBuilt component, which keeps the warm-up from
    /// finishing while a test looks at it.
    /// </summary>
    private DemoSelectionScene.Parts Stand(int stored = -1, int vehicles = 3, bool firstNeverBuilds = false)
    {
        Scenes.Clear();
        DemoScenes.Register();
        DemoManagerTests.Registry(Enumerable.Range(0, vehicles).Select(i => DemoManagerTests.Template("Car" + i, softBody: i == 0,
            i == 0 && firstNeverBuilds ? c => c.Root.AddComponent<DemoManagerTests.NeverBuilt>() : null)).ToArray());
        // A negative value leaves the preference unwritten, which is a different case from storing
        // index 0. The write comes before the load so that the starting selection can read it.
        if (stored >= 0) Preferences.SetInt(DYVO_Demo.SelectedVehiclePreference, stored);
        Scenes.Load("demo/CarSelection");
        // An empty scene throws here, so a failed load is reported at its source and not later as
        // a null part.
        return Scenes.ActiveScene.RootObjects.Count > 0 ? Current() : throw new InvalidOperationException("no stand");
    }

    private static DemoSelectionScene.Parts Current() => new()
    {
        Selection = SceneObject.FindObjectOfType<DYVO_CarSelectionExample>()!,
        Loading = SceneObject.FindObjectOfType<DYVO_UI_VehicleSelectionLoading>()!,
    };

    private void WarmUp(DYVO_CarSelectionExample s)
    {
        // The i == 0 term forces one frame even if the warm-up flag is not yet raised after
        // loading. The cap of 600 frames, 12 s of simulated time, turns a stuck warm-up into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 600 && (s.IsWarmingUp || i == 0); i++) Runtime.RunFrame(Step);
        Assert.False(s.IsWarmingUp);
    }

    /// <summary>
    /// Single throws when no car or more than one car is active, so each use also checks that
    /// exactly one spawned vehicle is visible.
    /// </summary>
    private static string Shown(DYVO_CarSelectionExample s) => s.spawnedVehicles.Single(v => v!.SceneObject.ActiveSelf)!.SceneObject.Name;

    [Fact]
    public void Next_and_previous_wrap_both_ways()
    {
        var s = Stand().Selection;
        WarmUp(s);
        Assert.Equal("Car0", Shown(s));
        s.PreviousVehicle();
        Assert.Equal("Car2", Shown(s));
        s.NextVehicle();
        Assert.Equal("Car0", Shown(s));
        // Three steps through three cars make one full turn: 0, 1, 2 and back to 0.
        s.NextVehicle();
        s.NextVehicle();
        s.NextVehicle();
        Assert.Equal("Car0", Shown(s));
        Assert.Equal(0, s.selectedIndex);
    }

    [Fact]
    public void A_stored_index_beyond_the_list_shows_the_last_and_the_selection_is_stored_and_driven_in_the_next_scene()
    {
        // Index 9 with three cars is brought down to 2, the last one. One step back then selects
        // index 1, the value expected in the preferences and as the driven car.
        var s = Stand(stored: 9).Selection;
        WarmUp(s);
        Assert.Equal("Car2", Shown(s));
        s.PreviousVehicle();
        s.SelectVehicle();
        Assert.Equal(1, Preferences.GetInt(DYVO_Demo.SelectedVehiclePreference, -1));

        // The next scene is loaded at the end of the frame and puts the player into the stored vehicle.
        for (int i = 0; i < 600 && DYVO_SceneManager.Instance.activePlayerVehicle?.SceneObject.Name != "Car1"; i++) Runtime.RunFrame(Step);
        Assert.Equal(DemoSelectionScene.NextScene, Scenes.ActiveScene.Path);
        Assert.Equal("Car1", DYVO_SceneManager.Instance.activePlayerVehicle?.SceneObject.Name);
    }

    [Fact]
    public void During_the_warm_up_the_buttons_do_nothing_and_the_menu_takes_no_pointer_input()
    {
        var parts = Stand();
        var s = parts.Selection;
        Runtime.RunFrame(Step);
        Assert.True(s.IsWarmingUp);
        Assert.False(s.menuCanvasGroup!.interactable);
        Assert.False(s.menuCanvasGroup.blocksRaycasts);
        Assert.True(parts.Loading.loadingPanel!.ActiveSelf);
        int index = s.selectedIndex;
        s.NextVehicle();
        s.SelectVehicle();
        Assert.Equal(index, s.selectedIndex);
        Assert.Null(DYVO_SceneManager.Instance.activePlayerVehicle);

        WarmUp(s);
        Runtime.RunFrame(Step);
        Assert.True(s.menuCanvasGroup.interactable);
        Assert.False(parts.Loading.loadingPanel.ActiveSelf);
    }

    [Fact]
    public void A_disable_in_the_middle_of_the_warm_up_gives_the_solver_its_limit_back_and_unblocks_the_menu()
    {
        var s = Stand(firstNeverBuilds: true).Selection;
        Runtime.RunFrames(3, Step);
        Assert.True(s.IsWarmingUp);
        // The search includes inactive objects, so the solver is found even if its part is hidden
        // during the warm-up.
        var solver = s.spawnedVehicles[0]!.GetComponentInChildren<DYVO_DeformationSolver>(true)!;
        Assert.Equal(0, solver.islandsPerBuildStep);
        // No frame runs between the disable and the checks, so the clean-up has to happen within
        // the disable itself: the solver's limit goes from 0 back to 2.
        s.SceneObject.SetActive(false);
        Assert.Equal(2, solver.islandsPerBuildStep);
        Assert.False(s.IsWarmingUp);
        Assert.True(s.menuCanvasGroup!.interactable);
    }

    [Fact]
    public void The_loading_label_shows_the_progress_in_percent()
    {
        var parts = Stand(vehicles: 8);
        var s = parts.Selection;
        Runtime.RunFrame(Step);
        // Two of eight vehicles done gives 2 / 8 = 0.25, shown as 25% in the label and as 0.25 in
        // the fill.
        s.warmUpDone = 2;
        s.enabled = false;   // hold the count where the test put it
        // The flag is set after the component is disabled, because disabling ends a warm-up and
        // would clear it again.
        s.warmingUp = true;
        Runtime.RunFrame(Step);
        Assert.Equal("Preparing vehicles...  25%", parts.Loading.progressLabel!.text);
        Assert.Equal(0.25f, parts.Loading.progressFill!.fillAmount);
    }

    [Fact]
    public void Without_a_registry_the_stand_says_so_and_the_buttons_do_nothing()
    {
        var holder = new SceneObject("Stand");
        var s = holder.AddComponent<DYVO_CarSelectionExample>();
        Runtime.RunFrame(Step);
        Assert.Contains(Logs.Errors, e => e.StartsWith("DYVO_DemoVehicles registry not found.", StringComparison.Ordinal));
        s.NextVehicle();
        s.SelectVehicle();
        Assert.Empty(s.spawnedVehicles);
        Assert.Null(DYVO_SceneManager.Instance.activePlayerVehicle);
    }
}
