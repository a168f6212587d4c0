/*
 * Runs one scripted drive into a pile of crates twice and demands the same end state to the last
 * bit. Each run creates and disposes its own runtime, so the second starts from a newly built
 * scene. The constructor points the data folder at a temporary directory for both runs, and
 * disposal undoes that before deleting it.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

/// <summary>The same inputs at the same step give the same drive, crashes included (replays and benches rely on it).</summary>
public class RepeatabilityTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dyvo-tests", Guid.NewGuid().ToString("N"));

    public RepeatabilityTests()
    {
        Directory.CreateDirectory(_dir);
        DataFolder.Override(_dir);
        Log.Sink = null;
    }

    public void Dispose()
    {
        DataFolder.Override(null);
        // A file still in use must not fail the test, so an IOException leaves the directory
        // behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Vector3 DriveIntoCrates()
    {
        using var runtime = new Runtime();
        var device = InputDevices.Of(runtime).UseTestBackend();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        for (int row = 0; row < 3; row++)
        for (int i = 0; i < 3 - row; i++)
        {
            var crate = new SceneObject("Crate");
            // Rows of three, two and one crates, each shifted by half a spacing: row 0 starts at x
            // = -1.05, row 1 at -0.525 and row 2 at 0.
            crate.Transform.Position = new Vector3(-1.05f + (i + row * 0.5f) * 1.05f, 0.5f + row, 30f);
            crate.AddComponent<BoxCollider>().size = Vector3.One;
            crate.AddComponent<RigidBody>().mass = 60f;
        }
        var car = DemoCar.Build(new DemoCar.Options { name = "Repeat", position = new Vector3(0f, 0.2f, 0f) });
        device.Press(Key.W);
        runtime.RunSeconds(6f, 0.02f);
        return car.Body.position + car.Body.velocity;
    }

    [Fact]
    public void Driving_into_loose_crates_twice_ends_the_same()
    {
        var first = DriveIntoCrates();
        var second = DriveIntoCrates();
        // Compared without a tolerance, since any drift between the runs is the failure looked
        // for.
        Assert.Equal(first, second);
    }
}
