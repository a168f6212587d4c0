/*
 * Checks that DYVO_RuntimeSettings hands out working copies of the settings and ground materials
 * assets, so that changes made at run time stay out of the stored objects. A copy is made on first
 * use, kept until Clear, and made again if it was taken from defaults and the real asset turns up
 * later. Records inside an asset are copied in depth, while references to templates, particles and
 * materials stay shared. Because copies are cached, a test that registers its own asset does so
 * before reading the copy it expects.
 */
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class RuntimeSettingsTests : RuntimeTest
{
    [Fact]
    public void The_settings_copy_is_made_once_and_cleared_copies_come_fresh_from_the_stored_asset()
    {
        var copy = DYVO_RuntimeSettings.DYVOSettingsInstance;
        Assert.Same(copy, DYVO_RuntimeSettings.DYVOSettingsInstance);
        Assert.NotSame(DYVO_Settings.Instance, copy);

        // The edit marks the first copy. After Clear the new copy shows the stored value again,
        // while the old object keeps its 15, so whoever still holds it is not affected.
        copy.maxFPS = 15;
        DYVO_RuntimeSettings.Clear();
        var fresh = DYVO_RuntimeSettings.DYVOSettingsInstance;
        Assert.NotSame(copy, fresh);
        Assert.Equal(DYVO_Settings.Instance.maxFPS, fresh.maxFPS);
        Assert.Equal(15, copy.maxFPS);
    }

    [Fact]
    public void A_copy_of_the_stand_in_defaults_gives_way_to_the_asset_once_it_turns_up()
    {
        string empty = Path.Combine(DataDir, "no-assets");
        Directory.CreateDirectory(empty);
        string folder = Assets.Folder;
        Assets.Folder = empty;
        try
        {
            // The first read finds no asset, so the copy is based on defaults; reading twice shows
            // that such a copy is still cached while nothing better exists.
            var standIn = DYVO_RuntimeSettings.DYVOSettingsInstance;
            Assert.True(DYVO_Settings.IsUsingDefaults);
            Assert.Same(standIn, DYVO_RuntimeSettings.DYVOSettingsInstance);

            Assets.Register(DYVO_Settings.AssetName, new DYVO_Settings { maxFPS = 30 });
            // No Clear is called here: registering the asset is enough for the next read to drop
            // the copy made from defaults.
            var real = DYVO_RuntimeSettings.DYVOSettingsInstance;

            Assert.NotSame(standIn, real);
            Assert.Equal(30, real.maxFPS);
            Assert.Same(real, DYVO_RuntimeSettings.DYVOSettingsInstance);
        }
        finally
        {
            Assets.Folder = folder;
        }
    }

    [Fact]
    public void Writing_the_copy_never_reaches_the_stored_asset_even_in_nested_records()
    {
        var stored = DYVO_Settings.Instance;
        // The stored values are read before the copy is touched, since afterwards a shared record
        // would already show the changed ones.
        bool storedOverride = stored.overrideBehavior;
        string firstName = stored.behaviorTypes![0].behaviorName;
        float firstKey = stored.behaviorTypes[0].steeringCurve.Evaluate(0f);

        var copy = DYVO_RuntimeSettings.DYVOSettingsInstance;
        copy.overrideBehavior = !storedOverride;
        copy.behaviorTypes![0].behaviorName = "Changed";
        // The curve lies two levels down, inside a preset inside the array, so a copy that
        // duplicated only the array or only the preset would let this write reach the asset.
        copy.behaviorTypes[0].steeringCurve.MoveKey(0, new Keyframe(0f, 9f));
        copy.lightsSetupData.defaultIntensityForHeadlights = 99f;
        // The array itself is replaced last, because the edits above need its first preset.
        copy.behaviorTypes = Array.Empty<DYVO_Settings.BehaviorType>();

        Assert.Equal(storedOverride, stored.overrideBehavior);
        Assert.Equal(firstName, stored.behaviorTypes[0].behaviorName);
        Assert.Equal(firstKey, stored.behaviorTypes[0].steeringCurve.Evaluate(0f));
        Assert.Equal(2.5f, stored.lightsSetupData.defaultIntensityForHeadlights);
    }

    [Fact]
    public void Template_references_are_shared_not_copied()
    {
        var template = new SceneObject("Telemetry");
        template.MakeTemplate();
        var particles = new SceneObject("Dust");
        particles.MakeTemplate();
        var sand = new SurfaceMaterial("Sand");
        // Both assets are registered before either copy is requested; a copy taken earlier would
        // be the cached one.
        Assets.Register(DYVO_Settings.AssetName, new DYVO_Settings { DYVOTelemetry = template });
        var ground = new DYVO_GroundMaterials();
        ground.frictions = new[] { new DYVO_GroundMaterials.GroundMaterialFrictions(), new DYVO_GroundMaterials.GroundMaterialFrictions { groundParticles = particles, groundMaterial = sand, slip = 0.4f } };
        Assets.Register(DYVO_GroundMaterials.AssetName, ground);

        Assert.Same(template, DYVO_RuntimeSettings.DYVOSettingsInstance.DYVOTelemetry);
        var groundCopy = DYVO_RuntimeSettings.DYVOGroundMaterialsInstance;
        // The friction record is a new object, yet the particles inside it are the same instance
        // as in the asset.
        Assert.NotSame(ground.frictions[1], groundCopy.frictions[1]);
        Assert.Same(particles, groundCopy.frictions[1].groundParticles);
        // Looking up the caller's own material finds the second entry of the copy, which it could
        // not do by reference if the material had been duplicated.
        Assert.Equal(1, groundCopy.GetFrictionIndex(sand));
        Assert.Null(groundCopy.frictions[0].groundParticles);
        Assert.Equal(0.4f, groundCopy.frictions[1].slip);
    }

    [Fact]
    public void The_ground_materials_copy_is_independent_of_the_stored_asset()
    {
        var stored = DYVO_GroundMaterials.Instance;
        var copy = DYVO_RuntimeSettings.DYVOGroundMaterialsInstance;
        Assert.Same(copy, DYVO_RuntimeSettings.DYVOGroundMaterialsInstance);
        float before = stored.frictions[0].forwardStiffness;
        // Adding one guarantees a value different from the stored one, whatever the asset holds.
        copy.frictions[0].forwardStiffness = before + 1f;
        Assert.Equal(before, stored.frictions[0].forwardStiffness);
        Assert.Equal(stored.frictions.Length, copy.frictions.Length);
    }

    /// <summary>
    /// A component keeps the copies from its first read, so Clear does not reach components that
    /// have already read them; only later requests to DYVO_RuntimeSettings give a new object.
    /// </summary>
    [Fact]
    public void Generic_components_cache_the_copies_they_were_given_across_a_clear()
    {
        var owner = new SceneObject("Prop");
        var c = owner.AddComponent<Probe>();
        var settings = c.DYVOSettings;
        var ground = c.DYVOGroundMaterials;
        Assert.Same(DYVO_RuntimeSettings.DYVOSettingsInstance, settings);
        DYVO_RuntimeSettings.Clear();
        Assert.Same(settings, c.DYVOSettings);
        Assert.Same(ground, c.DYVOGroundMaterials);
        Assert.NotSame(settings, DYVO_RuntimeSettings.DYVOSettingsInstance);
    }

    /// <summary>
    /// Adds nothing of its own, so the caching seen in the test comes from the base component.
    /// </summary>
    private sealed class Probe : DYVO_GenericComponent;
}
