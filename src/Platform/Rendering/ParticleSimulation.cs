/*
 * Each frame copies the render world's particle systems into a reused list, then steps each
 * enabled one by the scaled or unscaled delta its own settings select.
 */
namespace Dyvo.Platform.Rendering;

/// <summary>Moves every enabled particle system once per frame, after the late-frame hooks.</summary>
public sealed class ParticleSimulation : IRuntimeModule
{
    private readonly Runtime _runtime;
    private readonly List<ParticleSystem> _snapshot = new();

    private ParticleSimulation(Runtime runtime) => _runtime = runtime;

    public static ParticleSimulation Of(Runtime runtime) => runtime.GetModule(rt => new ParticleSimulation(rt));

    public void AfterLateFrame(float deltaTime)
    {
        var world = _runtime.FindModule<RenderWorld>();
        if (world is null) return;
        _snapshot.Clear();
        // Looping over a copy lets systems enable or disable mid-loop, which edits the world's
        // collection, without breaking the enumeration.
        _snapshot.AddRange(world.ParticleSystems);
        float unscaled = _runtime.Clock.UnscaledDeltaTime;
        foreach (var ps in _snapshot)
            if (ps.IsActiveAndEnabled) ps.Simulate(ps.main.useUnscaledTime ? unscaled : deltaTime);
    }
}
