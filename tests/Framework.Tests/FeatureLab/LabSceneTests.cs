/*
 * Registers the demo scenes, loads the laboratory scene by its reference and drives its self-test
 * run to the end in fixed frames. The run must come first, because the panel, the vehicle selector
 * and the self-test report are then read from the objects it leaves in the scene. The scene and
 * run lists outlive a test, so they are cleared on both sides of it.
 */
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Apps.FeatureLab;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.FeatureLab;

/// <summary>The laboratory's scene as the menu and the desktop runner open it.</summary>
public class LabSceneTests : RuntimeTest
{
    public override void Dispose()
    {
        // The scene and run lists are process-wide: leave none of the demo's behind for the next test.
        Scenes.Clear();
        SceneRuns.Clear();
        base.Dispose();
    }

    [Fact]
    public void The_scene_opens_with_the_demo_car_the_panel_and_the_bar_and_its_self_test_run_passes()
    {
        Scenes.Clear();
        SceneRuns.Clear();
        DemoScenes.Register();
        Assert.True(DemoScenes.IsBuilt(DemoScenes.Entries.Single(e => e.Reference == DemoFeatureLabScene.Reference)));
        // The run can only be found once Register has filled the lists that were just emptied.
        var definition = SceneRuns.Find(DemoFeatureLabScene.Reference, DemoFeatureLabScene.SelfTestRun);
        Assert.NotNull(definition);

        Assert.True(Scenes.Load(DemoFeatureLabScene.Reference));
        var outcome = SceneRunner.Run(Runtime, definition!, 1f / 60f, 0f, () => false);
        Assert.Equal(SceneRunOutcome.Passed, outcome);

        var panel = SceneObject.FindObjectOfType<DYVO_FeatureLabUI>()!;
        // The self-test's total below is the same 147, so a change in the number of entries
        // touches both.
        Assert.Equal(147, panel.rows.Count);
        var selector = SceneObject.FindObjectOfType<DYVO_FeatureLabVehicleSelector>()!;
        Assert.Equal(4, selector.buttons.Count);
        Assert.Equal(0, selector.SelectedIndex);
        Assert.Equal(DemoVehicles.Names[0], DYVO_SceneManager.Instance.activePlayerVehicle!.SceneObject.Name);
        var test = SceneObject.FindObjectOfType<DYVO_FeatureLabSelfTest>()!;
        Assert.Equal(0, test.LastReport!.errors);
        Assert.Equal(0, test.LastReport.mismatched);
        Assert.Equal(147, test.LastReport.total);
        Assert.Empty(Logs.Errors);
    }
}
