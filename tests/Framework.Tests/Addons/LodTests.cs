/*
 * Checks how the car's level of detail follows its distance from the main camera and what the car
 * gives up as the level rises. Scene builds a floating car with a level of detail component and
 * registers a camera with the scene manager; the tests then move the camera, run two or more
 * frames and read the level or the state of the car's parts. Sound is judged by the mixer's count
 * of active sources as well as by the audio component's own switch.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Addons;

public class LodTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// The component is added during the build so that the controller finds it, which Assert.Same
    /// verifies. The camera also carries the audio listener, so moving it changes both the view
    /// distance and the hearing position.
    /// </summary>
    private (DemoCar Car, DYVO_Lod Lod, Transform Camera) Scene(float lodFactor)
    {
        DYVO_Lod? lod = null;
        var car = TestVehicle.BuildInAir(c =>
        {
            lod = new SceneObject("Lod", c.Root.Transform).AddComponent<DYVO_Lod>();
            lod.lodFactor = lodFactor;
        });
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.AddComponent<AudioListener>();
        DYVO_SceneManager.Instance.activeMainCamera = eye.GetComponent<Camera>();
        Assert.Same(lod, car.Controller.LOD);
        return (car, lod!, eye.Transform);
    }

    /// <summary>
    /// The expected scales fit a straight line from 0.5 at factor 0.1 to 1.5 at factor 1: for 0.8
    /// that is 0.5 + 0.7 / 0.9 = 1.278. Most distances sit a tenth of a metre either side of a
    /// step, so a small change to the steps or the scale shows up here.
    /// </summary>
    [Theory]
    // lodFactor, distance m, level. Factor 0.8 scales the 50 / 60 / 75 m steps by 1.278: 63.9, 76.7, 95.8 m;
    // factor 0.1 by 0.5: 25, 30, 37.5 m.
    [InlineData(0.8f, 63.8f, 0)]
    [InlineData(0.8f, 64.0f, 1)]
    [InlineData(0.8f, 76.6f, 1)]
    [InlineData(0.8f, 76.8f, 2)]
    [InlineData(0.8f, 95.7f, 2)]
    [InlineData(0.8f, 95.9f, 3)]
    [InlineData(0.1f, 24.9f, 0)]
    [InlineData(0.1f, 25.1f, 1)]
    [InlineData(0.1f, 30.1f, 2)]
    [InlineData(0.1f, 37.6f, 3)]
    [InlineData(-1f, 25.1f, 1)]     // below the range the scale stays 0.5
    [InlineData(3f, 74.9f, 0)]      // above it 1.5: 75, 90, 112.5 m
    public void The_level_follows_the_distance_to_the_main_camera(float lodFactor, float distance, int level)
    {
        var (car, lod, camera) = Scene(lodFactor);
        camera.Position = car.Root.Transform.Position + new Vector3(distance, 0f, 0f);
        Runtime.RunFrames(2, Step);
        Assert.Equal(level, lod.currentLODLevel);
    }

    [Fact]
    public void Far_levels_switch_off_effects_and_aids_first_and_then_silence_the_car()
    {
        var (car, lod, camera) = Scene(0.8f);
        // Ten metres is well inside the first step of 63.9 m, so the car starts with everything
        // on. The active sources are checked now so that the later silence means something.
        camera.Position = car.Root.Transform.Position + new Vector3(10f, 0f, 0f);
        Runtime.RunFrames(10, Step);
        var audio = car.Audio!;
        var mixer = AudioMixerModule.For(Runtime);
        Assert.True(mixer.ActiveSourceCount > 0);

        // 70 m lies between 63.9 and 76.7 m, which is level 1: the stability aid, wheel alignment
        // and skid drawing go, while the audio stays.
        camera.Position = car.Root.Transform.Position + new Vector3(70f, 0f, 0f);
        Runtime.RunFrames(2, Step);
        Assert.Equal(1, lod.currentLODLevel);
        Assert.False(car.Stability!.enabled);
        Assert.All(car.Wheels, w => Assert.False(w.alignWheels || w.drawSkid));
        Assert.True(audio.enabled);

        // 80 m is past 76.7 m and so reaches level 2, where the audio goes too.
        camera.Position = car.Root.Transform.Position + new Vector3(80f, 0f, 0f);
        Runtime.RunFrames(2, Step);
        Assert.False(audio.enabled);
        Assert.Equal(0, mixer.ActiveSourceCount);   // the skid sounds too: they sit below the audio part

        // The camera stays at 80 m, so the override alone must bring everything back, including
        // the sounds that were stopped.
        lod.forceToFirstLevel = true;
        Runtime.RunFrames(5, Step);
        Assert.True(audio.enabled && car.Stability.enabled);
        Assert.All(car.Wheels, w => Assert.True(w.alignWheels && w.drawSkid));
        Assert.True(mixer.ActiveSourceCount > 0);
    }
}
