namespace Dyvo.Platform;

/// <summary>
/// An engine service that takes part in the frame loop (physics world, input, audio, particles...). Modules are
/// created on first use per runtime, so a test that never touches physics never builds a physics world.
/// </summary>
public interface IRuntimeModule
{
    /// <summary>Lower runs first within each stage.</summary>
    int ModuleOrder => 0;

    /// <summary>Start of a frame, before any physics step: devices are polled and input actions updated here.</summary>
    void BeforeFrame() { }

    /// <summary>After the physics-step hooks of every component: the simulation advances here.</summary>
    void Simulate(float fixedDeltaTime) { }

    /// <summary>After every component's late-frame hook: effects and audio catch up with the frame here.</summary>
    void AfterLateFrame(float deltaTime) { }

    /// <summary>The active scene is about to be replaced.</summary>
    void SceneUnloading(Scene scene) { }

    /// <summary>The runtime is being shut down.</summary>
    void Shutdown() { }
}
