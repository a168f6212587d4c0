/*
 * Drives ParticleSystem through emission, ageing, stopping, simulation space and stretched
 * drawing. A test gets its system from Make, then moves time on with Runtime frames, or calls Emit
 * and Simulate directly when it needs an exact number of particles or a single step. Results are
 * read back through particleCount, the playing flags, Particles and WorldPosition. Make's defaults
 * emit nothing by themselves and let particles live ten seconds, so a count changes only through
 * what the test sets or calls.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class ParticleSystemTests : RuntimeTest
{
    /// <summary>
    /// Builds the system on an inactive object and activates it last, so the component wakes up
    /// with its settings already in place. Adding it to an active object would let it start with
    /// default settings before the test's values arrive.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem>? setup = null)
    {
        var obj = new SceneObject("ps");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        // A fixed seed repeats the same random draws on every run, which keeps the tests with a
        // cone or a random rate stable.
        ps.Random = new RandomSource(7);
        ps.main.startLifetime = 10f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false; // every particle starts at the origin along forward
        // Runs after the defaults so that a test's values win, and before activation so that
        // settings read on waking, such as playOnAwake, still count.
        setup?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 2f, 50)]
    [InlineData(3f, 0.5f, 1)]
    public void Rate_over_time_emits_rate_times_elapsed_frame_time(float rate, float seconds, int expected)
    {
        var ps = Make(p => p.emission.rateOverTime = rate);
        Runtime.RunSeconds(seconds, 1f / 60f);
        // The expected count is rate times seconds rounded down, so 3 x 0.5 = 1.5 gives 1. One
        // fewer is accepted because summed float frame times can end just short of the last whole
        // particle.
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Rate_over_distance_emits_per_metre_moved_and_nothing_while_still()
    {
        var ps = Make(p => p.emission.rateOverDistance = 2f);
        Runtime.RunFrames(30);
        Assert.Equal(0, ps.particleCount);
        // Fifty steps of 0.1 m make 5 m, which at 2 per metre is 10 particles. Rounding in the
        // summed distance may hold back the last one.
        for (int i = 0; i < 50; i++)
        {
            ps.Transform.Position += new Vector3(0.1f, 0f, 0f);
            Runtime.RunFrame(1f / 60f);
        }
        Assert.InRange(ps.particleCount, 9, 10);
    }

    [Fact]
    public void The_cap_holds_for_bursts_and_steady_emission()
    {
        var ps = Make(p => { p.main.maxParticles = 5; p.emission.rateOverTime = 100f; });
        // Asks for four times the cap; the surplus is dropped, not queued.
        ps.Emit(20);
        Assert.Equal(5, ps.particleCount);
        // With a ten-second lifetime no particle dies in these frames, so a count still at 5 means
        // the steady rate respects the cap as well, not that deaths balance births.
        Runtime.RunFrames(10);
        Assert.Equal(5, ps.particleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_finished_one_shot_stops_playing()
    {
        var ps = Make(p =>
        {
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.3f;
            p.emission.rateOverTime = 20f;
        });
        Runtime.RunSeconds(0.5f);
        // Half a second is the whole duration, so emission is over, but the system counts as
        // playing while particles live. At 20 per second and 0.3 s of life about 6 are alive at
        // once, which the upper bound of 7 allows for.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        Assert.InRange(ps.particleCount, 1, 7);
        // The last particle is born by 0.5 s and dead by 0.8 s; this run ends at 0.85 s, just past
        // it.
        Runtime.RunSeconds(0.35f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, true)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, false)]
    public void Stopping_ends_emission_and_clears_only_when_asked(ParticleSystemStopBehavior behaviour, bool keepsParticles)
    {
        var ps = Make(p => p.emission.rateOverTime = 30f);
        Runtime.RunSeconds(0.5f);
        // About 15 particles exist here and none reaches its ten-second lifetime before the end,
        // so the count after stopping can be compared exactly.
        int before = ps.particleCount;
        ps.Stop(true, behaviour);
        Runtime.RunSeconds(0.5f);
        Assert.Equal(keepsParticles ? before : 0, ps.particleCount);
        Assert.False(ps.isEmitting);
        // Living particles keep a stopped system playing; once they are cleared nothing is left to
        // play.
        Assert.Equal(keepsParticles, ps.isPlaying);
    }

    [Fact]
    public void Gravity_modifier_scales_world_gravity()
    {
        var ps = Make(p => p.main.gravityModifier = 0.5f);
        ps.Emit(1);
        // The full second must be one step, since the expected position depends on it: two
        // half-second steps would end 3.679 m down instead of 4.905 m.
        ps.Simulate(1f);
        // Explicit Euler over one step: v = g/2 * t, then x = v * t.
        Assert.Equal(-9.81f * 0.5f, ps.Particles[0].velocity.Y, 3);
        Assert.Equal(-9.81f * 0.5f, ps.WorldPosition(ps.Particles[0]).Y, 3);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_and_local_ones_move_with_the_system(ParticleSystemSimulationSpace space, float expectedX)
    {
        var ps = Make(p => p.main.simulationSpace = space);
        ps.Emit(1);
        // No frame runs between the emission and this move, so the difference comes only from how
        // WorldPosition treats the particle's stored position in each space.
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(expectedX, ps.WorldPosition(ps.Particles[0]).X, 3);
    }

    [Fact]
    public void Particles_start_along_the_systems_forward_within_the_cone()
    {
        var ps = Make(p =>
        {
            p.main.startSpeed = 2f;
            // World space puts the velocities in world axes, so they can be compared with Vec.Up
            // below although the system is rotated.
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.shape.enabled = true;
            p.shape.angle = 10f;
        });
        ps.Transform.Rotation = Rot.Euler(-90f, 0f, 0f); // forward points up
        ps.Emit(50);
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.velocity.Length(), 3);
            // The extra 0.01 degrees absorbs float rounding for a particle at the very edge of the
            // cone.
            Assert.True(Vec.Angle(Vec.Up, p.velocity) <= 10.01f);
        }
    }

    [Fact]
    public void Frozen_time_freezes_particles_unless_they_run_on_real_time()
    {
        var scaled = Make(p => p.main.startLifetime = 0.2f);
        var real = Make(p => { p.main.startLifetime = 0.2f; p.main.useUnscaledTime = true; });
        scaled.Emit(3);
        real.Emit(3);
        // Set after both bursts, so each system starts with three particles. The 0.5 s that follow
        // outlast the 0.2 s lifetime only for the system that reads unscaled time.
        Runtime.Clock.TimeScale = 0f;
        Runtime.RunSeconds(0.5f);
        Assert.Equal(3, scaled.particleCount);
        Assert.Equal(0, real.particleCount);
    }

    [Fact]
    public void The_rate_multiplier_is_the_rate_for_a_constant_and_scales_a_random_range()
    {
        var ps = Make();
        ps.emission.rateOverTimeMultiplier = 17f;
        // Make left the rate at a constant 0, so a multiplier that scaled would still read 0; for
        // a constant it replaces the value.
        Assert.Equal(17f, ps.emission.rateOverTime.constant);

        ps.emission.rateOverTime = new MinMaxCurve(10f, 20f);
        ps.emission.rateOverTimeMultiplier = 2f;
        Runtime.RunSeconds(1f);
        // Doubling turns the range 10 to 20 into 20 to 40. The count after one second matches its
        // middle, 15 x 2 = 30, less one for rounding.
        Assert.InRange(ps.particleCount, 29, 30);
    }

    [Fact]
    public void Play_with_children_starts_child_systems_and_disabling_clears()
    {
        var parent = Make(p => p.main.playOnAwake = false);
        var childObj = new SceneObject("child", parent.Transform);
        var child = childObj.AddComponent<ParticleSystem>();
        // Stopped first, so that the child's isPlaying below can only come from the parent's Play.
        child.Stop();
        parent.Play();
        Assert.True(child.isPlaying && parent.isPlaying);

        parent.Emit(4);
        parent.SceneObject.SetActive(false);
        Assert.Equal(0, parent.particleCount);
    }

    [Fact]
    public void A_copied_system_keeps_its_authored_settings()
    {
        var ps = Make(p =>
        {
            p.main.maxParticles = 42; p.emission.rateOverTime = 3f; p.main.startColor = Color.Red;
            p.rendering.renderMode = ParticleSystemRenderMode.Stretch; p.rendering.velocityScale = 0.07f;
        });
        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(42, copy.main.maxParticles);
        Assert.Equal(3f, copy.emission.rateOverTimeMultiplier);
        Assert.Equal(Color.Red, copy.main.startColor.color);
        // The copy must own its modules; if they were shared, changing one system's settings would
        // change the other's too.
        Assert.NotSame(ps.main, copy.main);
        Assert.Equal(ParticleSystemRenderMode.Stretch, copy.rendering.renderMode);
        Assert.Equal(0.07f, copy.rendering.velocityScale);
        Assert.NotSame(ps.rendering, copy.rendering);
    }

    [Theory]
    // Seen from behind (+Z view): a particle flying right at 10 m/s is a streak 0.1 x 2 + 10 x 0.05 long.
    [InlineData(ParticleSystemRenderMode.Stretch, 10f, 0f, 0f, true, 0.7f)]
    // Only the speed across the view stretches it: 6 m/s of its 8 are along the view.
    [InlineData(ParticleSystemRenderMode.Stretch, 0f, 6f, 8f, true, 0.5f)]
    // Flying straight at the eye, or drawn as a billboard, it stays a square.
    [InlineData(ParticleSystemRenderMode.Stretch, 0f, 0f, -5f, false, 0f)]
    [InlineData(ParticleSystemRenderMode.Billboard, 10f, 0f, 0f, false, 0f)]
    public void Stretched_particles_are_drawn_along_their_motion_across_the_view(ParticleSystemRenderMode mode, float vx, float vy, float vz,
        bool stretched, float length)
    {
        var ps = Make(p =>
        {
            p.main.startSize = 0.1f;
            // Keeps the velocity in world axes, the same ones as the view direction passed to
            // TryStretch.
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.rendering.renderMode = mode;
            p.rendering.lengthScale = 2f;
            p.rendering.velocityScale = 0.05f;
        });
        ps.Emit(1);
        var particle = ps.Particles[0];
        particle.velocity = new Vector3(vx, vy, vz);
        // The length is size x lengthScale + speed across the view x velocityScale, so the second
        // case gives 0.1 x 2 + 6 x 0.05 = 0.5. When the particle stays a square the call returns
        // false with a length of 0.
        Assert.Equal(stretched, ps.TryStretch(particle, Vec.Forward, out var along, out float drawn));
        Assert.Equal(length, drawn, 4);
        // The view runs along Z, so the streak's direction is the velocity without its Z part: (0,
        // 6, 8) is drawn along (0, 1, 0).
        if (stretched) Assert.Equal(Vec.Normalized(new Vector3(vx, vy, 0f)), along);
    }
}
