/*
 * Checks the car's particle effects: tyre smoke, scrape and impact sparks, impact flashes, and
 * engine smoke and fire. Rig builds a ground, a wall and a car, and Touch makes up a contact with
 * that wall, so the tests can call the contact handlers directly with exact speeds and impulses.
 * Where an effect needs a condition to persist, a probe writes it again in each step. Results are
 * read from the emitters' rates, colours, particle counts and playing state.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class ParticlesTests : EffectsCarTest
{
    /// <summary>
    /// The wall is centred at x = 5 and is 0.5 m thick, so the face towards the car is at x = 4.75.
    /// It is built before the car, and three frames run before the tests use either.
    /// </summary>
    private (DemoCar Car, DYVO_Particles Particles, Collider Wall) Rig()
    {
        Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5f, 1f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 2f, 20f);
        var car = EffectsCar();
        Frames(3);
        return (car, car.Controller.Particles!, box);
    }

    /// <summary>
    /// The points lie at x = 4.7, just clear of the wall's face, and 0.4 m apart along z, so a
    /// point's index can be told from its position. The normal points from the wall to the car, the
    /// slide runs along +z and the impulse along x.
    /// </summary>
    private static Contact Touch(Collider wall, float speed, float impulse, int points)
    {
        var list = new List<ContactPoint>();
        for (int i = 0; i < points; i++) list.Add(new ContactPoint(new Vector3(4.7f, 0.5f, i * 0.4f), -Vector3.UnitX, 0f, wall, wall));
        return new Contact(wall, null, new Vector3(0f, 0f, speed), new Vector3(impulse, 0f, 0f), list);
    }

    /// <summary>
    /// The factor is 0.55 + 0.45 x temperature, with the temperature capped at 1: 0.5 gives 0.775,
    /// and 2 gives the same 1 as a temperature of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.55f)]
    [InlineData(0.5f, 0.775f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Smoke_opacity_follows_tyre_temperature_from_the_authored_alpha(float temperature, float factor)
    {
        var obj = new SceneObject("Smoke");
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.startColor = new Color(0.8f, 0.8f, 0.8f, 0.4f);
        var slip = obj.AddComponent<DYVO_WheelSlipParticles>();
        // Repeated calls scale the authored alpha, never their own last result.
        for (int i = 0; i < 3; i++) slip.Emit(true, 0.5f, temperature);
        Assert.Equal(0.4f * factor, ps.main.startColor.color.a, 4);
        Assert.True(ps.emission.enabled);
        // The rate runs from 2.5 at no volume to 25 at full volume, so a volume of 0.5 gives
        // 13.75.
        Assert.Equal(2.5f + 22.5f * 0.5f, ps.emission.rateOverTimeMultiplier, 4);
        slip.Emit(false, 0f);
        Assert.False(ps.emission.enabled);
    }

    [Fact]
    public void A_slip_emitter_without_a_particle_system_logs_once_and_does_nothing()
    {
        var slip = new SceneObject("Bare").AddComponent<DYVO_WheelSlipParticles>();
        slip.Emit(true, 1f, 1f);
        // The second call would log again if the emitter didn't remember that it had already
        // complained.
        slip.Emit(true, 1f, 1f);
        Assert.Single(Logs.Errors, e => e.Contains("'Bare'") && e.Contains("no particle system"));
    }

    [Theory]
    [InlineData(121f, true)]
    [InlineData(117f, false)]
    public void A_hot_tyre_that_is_not_skidding_smoulders_above_117_degrees(float temperature, bool smoulders)
    {
        var (car, particles, _) = Rig();
        var wheel = car.Wheels[0];
        // The wheel's own simulation keeps changing its temperature, so the probe sets it again
        // after the wheels have run.
        AfterWheelsProbe.Create(() => wheel.totalWheelTemp = temperature);
        Frames(2);
        Assert.False(wheel.isSkidding);
        var emitter = particles.wheelParticles[0].allWheelParticles[wheel.groundIndex]!;
        var ps = emitter.WheelParticles!;
        Assert.Equal(smoulders, ps.emission.enabled);
        // At exactly 117 degrees the volume is 0.4 x 0 / 8 = 0 and the emission is off, which
        // leaves no rate or opacity to compare.
        if (!smoulders) return;
        // Volume 0.4 x (121 - 117) / 8 = 0.2, times tn = 101/105; opacity from tn.
        float tn = 101f / 105f;
        Assert.Equal(2.5f + 22.5f * 0.2f * tn, ps.emission.rateOverTimeMultiplier, 3);
        Assert.Equal(0.28f * (0.55f + 0.45f * tn), ps.main.startColor.color.a, 3);
        // The demo's grounds all throw the same smoke, so they share the wheel's one emitter; any other stays quiet.
        Assert.Same(emitter, particles.wheelParticles[0].allWheelParticles[1]);
        Assert.All(particles.wheelParticles[0].emitters.Where(e => e != emitter), e => Assert.False(e.WheelParticles!.emission.enabled));
    }

    [Fact]
    public void Grounds_of_one_look_share_a_wheels_emitter_and_a_ground_of_its_own_look_stays_quiet_while_another_smokes()
    {
        // Ground 1 gets a dust template of its own; the demo's smoke stands in for the others.
        var dust = new SceneObject("Dust");
        dust.AddComponent<ParticleSystem>();
        dust.AddComponent<DYVO_WheelSlipParticles>();
        // The template has to be in place before Rig builds the car, since the wheels' emitters
        // are made from the templates.
        DYVO_RuntimeSettings.DYVOGroundMaterialsInstance.frictions[1].groundParticles = dust;
        var (car, particles, _) = Rig();
        var wheel = car.Wheels[0];
        AfterWheelsProbe.Create(() => wheel.totalWheelTemp = 121f);
        Frames(2);

        var of = particles.wheelParticles[0].allWheelParticles;
        Assert.Equal(0, wheel.groundIndex);
        // Two emitters are enough for the wheel: grounds 0 and 2 map to the shared smoke and
        // ground 1 to its dust.
        Assert.Equal(2, particles.wheelParticles[0].emitters.Count);
        Assert.Same(of[0], of[2]);
        Assert.NotSame(of[0], of[1]);
        Assert.True(of[0]!.WheelParticles!.emission.enabled);
        Assert.False(of[1]!.WheelParticles!.emission.enabled);
    }

    [Fact]
    public void Scrape_sparks_follow_the_contact_points_and_stop_when_the_scrape_ends()
    {
        var (_, particles, wall) = Rig();
        particles.OnContactStay(Touch(wall, 6f, 100f, 3));
        var emitters = particles.scratchSparkeList;
        Assert.Equal(5, emitters.Count);
        // Contact point i drives emitter i of the pool of five. This early in a scrape the ramp
        // hasn't begun, so the rate equals the sliding speed of 6.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(particles.scratchEmitting[i] && emitters[i].isEmitting && emitters[i].emission.enabled);
            Assert.Equal(i * 0.4f, emitters[i].Transform.Position.Z, 3);
            Assert.Equal(6f, emitters[i].emission.rateOverTimeMultiplier, 3);
        }
        Assert.False(particles.scratchEmitting[3] || particles.scratchEmitting[4]);

        // One point left: emitters 1 and 2 stop, 0 goes on.
        particles.OnContactStay(Touch(wall, 6f, 100f, 1));
        Assert.True(particles.scratchEmitting[0]);
        Assert.False(particles.scratchEmitting[1] || emitters[1].emission.enabled || emitters[1].isEmitting);

        // The end of the contact also resets the scrape clock, so a later scrape starts its delay
        // and ramp afresh.
        particles.OnContactEnd(Touch(wall, 6f, 100f, 1));
        Assert.All(particles.scratchEmitting, Assert.False);
        Assert.All(emitters, e => Assert.False(e.isEmitting));
        Assert.Equal(0f, particles.scrapeTime);

        // Too slow to scrape: nothing starts.
        particles.OnContactStay(Touch(wall, 0.7f, 100f, 2));
        Assert.All(particles.scratchEmitting, Assert.False);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sparks_fly_out_of_the_contact_away_from_the_wall_and_back_along_the_slide(bool impact)
    {
        var (_, particles, wall) = Rig();
        // The car slides along +Z against a wall on its right; the contact's normal points from the wall at it.
        var contact = Touch(wall, 8f, 20000f, 1);
        var emitter = impact ? particles.contactSparkeList[0] : particles.scratchSparkeList[0];
        AfterWheelsProbe? scraping = null;
        // An impact throws its sparks from one call, whereas a scrape has to be reported again in
        // each step to go on, hence the probe for that case.
        if (impact) particles.OnCollision(contact);
        else scraping = AfterWheelsProbe.Create(() => particles.OnContactStay(contact));
        Frames(10);
        Assert.True(emitter.particleCount >= 20, $"{emitter.particleCount} sparks");
        Vector3 mean = Vector3.Zero;
        foreach (var p in emitter.Particles)
        {
            // None flies into the wall (its face is at x = 4.75) or hangs in the gap against it.
            Assert.True(p.velocity.X < 0f, $"a spark flies at {p.velocity}");
            Assert.True(emitter.WorldPosition(p).X < 4.75f);
            mean += p.velocity / emitter.particleCount;
        }
        // The car slides along +z, so a negative mean z means that the sparks trail behind it. The
        // limit on y rules out sparks that simply drop.
        Assert.True(mean.Z < -1f && mean.Y > -2f, $"sparks fly at {mean} on average");
        if (scraping is not null) SceneObject.DestroyImmediate(scraping.SceneObject);
    }

    [Fact]
    public void A_long_scrape_ramps_the_spark_rate_after_its_delay()
    {
        var (_, particles, wall) = Rig();
        // Inside a frame the scrape clock advances by the frame time, 0.02 s a call.
        var probe = AfterWheelsProbe.Create(() => particles.OnContactStay(Touch(wall, 2f, 100f, 1)));
        Seconds(2.5f);
        // 2.5 s of scraping: 1.5 s past the 1 s delay of a 3 s ramp from 1 to 3, so the rate is doubled.
        Assert.Equal(2f * (1f + 2f * (particles.scrapeTime - 1f) / 3f), particles.scratchSparkeList[0].emission.rateOverTimeMultiplier, 3);
        Assert.InRange(particles.scrapeTime, 2.4f, 2.6f);
        SceneObject.DestroyImmediate(probe.SceneObject);
    }

    /// <summary>
    /// The b in these cases is the impulse divided by 7500. Speed alone decides whether sparks
    /// appear: 4.9 m/s gives none despite an impulse of 20000, while 5 m/s gives them even at 3750.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 20000f, false, 0)]
    [InlineData(5f, 3750f, true, 0)]        // b = 0.5: no extra particles
    [InlineData(5f, 75000f, true, 60)]      // b = 10: every extra particle and the brightest flash
    public void Impacts_from_5_m_s_throw_sparks_with_extra_particles_and_a_flash_for_hard_ones(float speed, float impulse, bool sparks, int extra)
    {
        var (_, particles, wall) = Rig();
        particles.OnCollision(Touch(wall, speed, impulse, 1));
        var first = particles.contactSparkeList[0];
        Assert.Equal(sparks, first.isPlaying);
        if (!sparks) return;
        // No frame has run since the impact, so the count holds just the extra particles added at
        // once and not those emitted over time.
        Assert.Equal(extra, first.particleCount);
        Assert.Equal(new Vector3(4.7f, 0.5f, 0f), first.Transform.Position);
        var light = particles.contactLights[0]!;
        // The flash needs an impulse of 15000, that is b = 2, so the middle case throws sparks
        // without light.
        Assert.Equal(impulse >= 15000f, light.enabled);
        if (impulse >= 75000f)
        {
            Assert.Equal(4f, light.intensity, 3);
            // The flash is brief: 0.2 s later the light must have switched itself off.
            Seconds(0.2f);
            Assert.False(light.enabled);
        }
    }

    [Fact]
    public void With_every_impact_emitter_playing_a_sixth_impact_makes_no_sparks()
    {
        var (_, particles, wall) = Rig();
        // No frames run between the impacts, so an emitter that has been started is still playing
        // when the next impact looks for a free one.
        for (int i = 0; i < 5; i++) particles.OnCollision(Touch(wall, 8f, 20000f, 1));
        Assert.All(particles.contactSparkeList, e => Assert.True(e.isPlaying));
        int before = particles.contactSparkeList.Sum(e => e.particleCount);
        // This impact is hard enough to add 60 extra particles, so an unchanged total shows that
        // it neither got an emitter nor restarted a busy one.
        particles.OnCollision(Touch(wall, 8f, 75000f, 1));
        Assert.Equal(before, particles.contactSparkeList.Sum(e => e.particleCount));
    }

    [Fact]
    public void Engine_smoke_thickens_and_darkens_as_the_front_loses_health()
    {
        var ps = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        // The second argument is health from 0 to 1. At 0.35, half of the 0.7 at which smoke
        // stops, the smoke is partly thickened and darkened; at 0.7 the emission is off.
        DYVO_Particles.SmokeFor(ps, 0.35f);
        Assert.Equal(17f, ps.emission.rateOverTimeMultiplier, 3);
        Assert.Equal(0.46f, ps.main.startColor.color.r, 3);
        Assert.Equal(0.475f, ps.main.startColor.color.a, 3);
        Assert.True(ps.isEmitting);
        DYVO_Particles.SmokeFor(ps, 0.7f);
        Assert.False(ps.emission.enabled);
    }

    [Fact]
    public void Missing_templates_skip_their_effect_and_a_flat_tyre_at_rest_throws_no_rim_sparks()
    {
        var (car, particles, _) = Rig();
        var glass = particles.glassShardInstance;
        var lamp = car.Root.GetComponentInChildren<DYVO_Light>()!;
        // The demo car has no glass template: the effect is skipped without a fault.
        Assert.Null(glass);
        // An impulse of 10 is far beyond the 3.25 that breaks a lamp, so this reaches the point
        // where glass would be thrown.
        lamp.OnCollision(10f);
        Frames(1);
        Assert.Empty(Logs.Errors);

        var wheel = car.Wheels[0];
        wheel.deflated = true;
        Frames(2);
        Assert.False(particles.wheelSparkleList[0].emission.enabled);   // standing still
    }

    [Fact]
    public void With_mechanical_damage_the_engine_zone_and_its_heat_make_the_smoke_and_a_fire_burns_while_it_is_on_fire()
    {
        Ground();
        // The car is built directly from its options because this test needs mechanical damage
        // switched on along with the effects.
        var car = DemoCar.Build(new DemoCar.Options { name = "Burner", position = new Vector3(0f, 0.2f, 0f), effects = true, mechanicalDamage = true });
        Frames(3);
        var particles = car.Controller.Particles!;
        var mechanics = car.Controller.DamageMechanics!;
        var smoke = particles.damageSmokeInstance!;
        var fire = particles.damageFireInstance!;
        bool burning = false;
        // Health, heat and fire are written again in each step so that the damage simulation can't
        // drift away from them. The probe reads the captured burning flag, which lets the test
        // light and put out the fire later.
        AfterWheelsProbe.Create(() =>
        {
            // Zone health of 90 counts as 0.9, while the heat leaves 0.35. The lower of the two
            // drives the smoke, which is why the rate is the same 17 that SmokeFor gives for 0.35.
            car.Damage!.zoneHealth![(int)mechanics.engineZone] = 90f;
            mechanics.EngineHeat01 = 1.3f;   // 1 - 0.65 = 0.35 is below the zone's 0.9
            mechanics.IsOnFire = burning;
        });
        Frames(2);
        Assert.Equal(17f, smoke.emission.rateOverTimeMultiplier, 2);
        Assert.False(fire.isEmitting);
        burning = true;
        Frames(2);
        Assert.True(fire.isEmitting && fire.emission.enabled);
        // Putting out the fire must stop the emitter as well as turn off its emission.
        burning = false;
        Frames(2);
        Assert.False(fire.isEmitting || fire.emission.enabled);
    }
}
