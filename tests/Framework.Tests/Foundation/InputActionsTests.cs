/*
 * Exercises how DYVO_InputActions.Instance finds its holder, once through an object registered in
 * memory and once through a JSON file in the asset folder. Both tests redirect Assets.Folder into
 * the test's data directory and reset it in a finally block, so a failed assertion does not leave
 * the redirected path behind.
 */
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class InputActionsTests : RuntimeTest
{
    [Fact]
    public void Without_the_asset_there_is_nothing_until_it_appears()
    {
        Assets.Folder = Path.Combine(DataDir, "no-assets");
        try
        {
            // Absence is an ordinary result here: the getter gives null without a warning, and
            // that null is not remembered, since the holder registered next is returned.
            Assert.Null(DYVO_InputActions.Instance);
            Assert.Empty(Logs.Warnings);

            var holder = new DYVO_InputActions { inputActions = DefaultInputActions.Create() };
            Assets.Register(DYVO_InputActions.AssetName, holder);
            Assert.Same(holder, DYVO_InputActions.Instance);
            Assert.Same(holder, DYVO_InputActions.Instance);
        }
        finally
        {
            Assets.Folder = null!;
        }
    }

    [Fact]
    public void The_holder_loads_its_action_maps_from_json()
    {
        string folder = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(folder);
        var authored = new DYVO_InputActions { inputActions = DefaultInputActions.Create() };
        // The file name must be the asset name plus .json, as that is how the getter locates it.
        File.WriteAllText(Path.Combine(folder, DYVO_InputActions.AssetName + ".json"), Json.Serialize(authored, indented: true));
        Assets.Folder = folder;
        try
        {
            var loaded = DYVO_InputActions.Instance;
            Assert.NotNull(loaded?.inputActions);
            foreach (var map in new[] { "Vehicle", "Camera", "Optional" })
                Assert.NotNull(loaded!.inputActions!.FindActionMap(map));
            Assert.NotNull(loaded!.inputActions!.FindAction("Vehicle/Throttle"));
        }
        finally
        {
            Assets.Folder = null!;
        }
    }
}
