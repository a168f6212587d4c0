/*
 * Checks materials, lights and quality levels by the draw records that a NullRenderBackend keeps,
 * so no pixels are compared. The rendering tests place a camera, build objects with the Make
 * helpers, call Frame and then look up a renderer's record with DrawOf. A change to a material,
 * block or quality level shows up only after another Frame. The flare and paint finish tests skip
 * all this and read Light and Surface.Resolve directly.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

/// <summary>What the add-ons write into materials and blocks reaches the draw, and many lights cost each object only its own.</summary>
public class SurfaceAndLightTests : RuntimeTest
{
    private readonly NullRenderBackend _backend = new();

    private static void MakeCamera(Vector3 position, Vector3 target)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        // Far beyond every object placed here, so when the box 600 m away vanishes it is the
        // quality level that cut it and not the camera.
        obj.AddComponent<Camera>().farClipPlane = 5000f;
    }

    private static MeshRenderer MakeRenderer(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        var r = obj.AddComponent<MeshRenderer>();
        // The material is shared, not copied per renderer, so two renderers given the same one can
        // differ only through a property block.
        r.sharedMaterial = material;
        return r;
    }

    private static Light MakeLight(Vector3 position, LightType type = LightType.Point, float range = 3f, float intensity = 1f)
    {
        var obj = new SceneObject("light");
        obj.Transform.Position = position;
        var l = obj.AddComponent<Light>();
        l.type = type;
        l.range = range;
        l.intensity = intensity;
        return l;
    }

    /// <summary>
    /// Steps the scene first, so the render sees this frame's state, and then draws its world
    /// between BeginFrame and EndFrame.
    /// </summary>
    private void Frame()
    {
        Runtime.RunFrame(1f / 60f);
        _backend.BeginFrame();
        _backend.RenderCameras(RenderWorld.Of(Runtime));
        _backend.EndFrame();
    }

    /// <summary>
    /// Single throws unless the renderer was drawn exactly once, so each lookup also checks that
    /// the object is in view and that records of earlier frames are gone. A renderer that may be
    /// culled has to be searched for in Draws instead.
    /// </summary>
    private DrawRecord DrawOf(MeshRenderer r) => _backend.Draws.Single(d => d.Renderer == r);

    [Fact]
    public void Paint_written_as_base_colour_and_wheel_blur_in_a_property_block_reach_the_draw()
    {
        MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        var paint = new Material();
        // White goes in first, so a draw that missed the base colour property would show white and
        // fail.
        paint.color = Color.White;
        paint.SetColor(Surface.BaseColorProperty, new Color(0.1f, 0.3f, 0.8f));
        paint.SetColor(Surface.RimColorProperty, new Color(1f, 1f, 1f, 0.5f));
        var body = MakeRenderer("body", new Vector3(-1, 0, 0), paint);
        var wheel = MakeRenderer("wheel", new Vector3(1, 0, 0), paint);
        var block = new MaterialPropertyBlock();
        block.SetFloat(Surface.BlurIntensityProperty, 0.7f);
        // Only the wheel gets the block. The body uses the same material and must stay at a blur
        // of 0.
        wheel.SetPropertyBlock(block);

        Frame();
        Assert.Equal(new Color(0.1f, 0.3f, 0.8f), DrawOf(body).Surface.BaseColor);
        Assert.Equal(0f, DrawOf(body).Surface.BlurIntensity);
        Assert.Equal(0.7f, DrawOf(wheel).Surface.BlurIntensity);
        // The block holds no rim colour, so this alpha comes from the material: a block overrides
        // only the properties it contains.
        Assert.Equal(0.5f, DrawOf(wheel).Surface.RimColor.a);

        // A block's base colour beats the material's; clearing the block brings the material's back.
        block.SetColor(Surface.BaseColorProperty, Color.Red);
        // The block is handed over again after the edit, so the test does not depend on the
        // renderer noticing later changes to a block it already has.
        wheel.SetPropertyBlock(block);
        Frame();
        Assert.Equal(Color.Red, DrawOf(wheel).Surface.BaseColor);
        wheel.SetPropertyBlock(null);
        Frame();
        Assert.Equal(new Color(0.1f, 0.3f, 0.8f), DrawOf(wheel).Surface.BaseColor);
        // The blur existed only in the block, so without it the value falls back to 0.
        Assert.Equal(0f, DrawOf(wheel).Surface.BlurIntensity);
    }

    [Theory]
    // Without a weight emission follows the exposure fully (the default), 0 keeps it as authored.
    [InlineData(null, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Emissive_exposure_weight_is_read_and_kept_within_0_to_1(float? weight, float expected)
    {
        MakeCamera(new Vector3(0, 0, -6), Vector3.Zero);
        var lamp = new Material(Shader.Unlit);
        lamp.EnableKeyword(Shader.EmissionKeyword);
        lamp.SetColor(Shader.EmissionColorProperty, new Color(2f, 0.1f, 0f));
        // A null weight leaves the property unwritten, which is how the default is reached;
        // writing 0 is a different case and gives 0.
        if (weight is { } w) lamp.SetFloat(Surface.EmissiveExposureWeightProperty, w);
        var r = MakeRenderer("lamp", Vector3.Zero, lamp);
        Frame();
        Assert.Equal(expected, DrawOf(r).Surface.EmissiveExposureWeight);
        // The weight travels beside the emission and is not multiplied into it, so the colour
        // stays as authored even at weight 0, and its red of 2 is not cut to 1.
        Assert.Equal(new Color(2f, 0.1f, 0f), DrawOf(r).Surface.Emission);
        Assert.True(DrawOf(r).Surface.Unlit);
    }

    [Fact]
    public void Each_object_is_shaded_by_the_lights_that_reach_it_out_of_many_in_view()
    {
        MakeCamera(new Vector3(0, 20, -40), new Vector3(0, 0, 10));
        var cars = new List<MeshRenderer>();
        // Eight cars in a row 6 m apart, each with eight lights of 3 m range close round it: 64 lights in view.
        for (int c = 0; c < 8; c++)
        {
            // The row is centred on x = 0, running from -21 to 21, which keeps all eight cars in
            // the camera's view.
            var at = new Vector3(c * 6f - 21f, 0.5f, 10f);
            cars.Add(MakeRenderer($"car{c}", at, new Material()));
            // Lights alternate left and right, rise 0.2 m per pair, and sit four in front and four
            // behind. The farthest is about 1.8 m from its car's centre, well within 3 m, while
            // the nearest neighbour's box is 4.7 m from any of them. Every third light is a spot;
            // none is aimed, yet all of them count.
            for (int k = 0; k < 8; k++)
                MakeLight(at + new Vector3(k % 2 == 0 ? -0.8f : 0.8f, 0.2f * (k / 2), k < 4 ? 1.5f : -1.5f), k % 3 == 0 ? LightType.Spot : LightType.Point);
        }
        MakeLight(new Vector3(0, 10, 0), LightType.Directional);

        Frame();
        // There are 65 lights in the scene; the directional one is not part of this count.
        Assert.Equal(64, _backend.LightsInView);
        // A car's own eight, plus the sun; the neighbours' lights 6 m away do not reach it.
        foreach (var car in cars) Assert.Equal(9, DrawOf(car).Lights);

        QualitySettings.SetQualityLevel(0);
        Frame();
        // The sun comes on top of the per-object limit. The lowest level allows 2 other lights, as
        // the next test shows, so a car drops from 9 to 3.
        Assert.Equal(1 + QualitySettings.Current.LightsPerObject, DrawOf(cars[0]).Lights);
    }

    [Fact]
    public void A_lower_quality_level_draws_less_far_and_with_fewer_lights()
    {
        MakeCamera(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
        var near = MakeRenderer("near", new Vector3(0, 1, 20), new Material());
        var far = MakeRenderer("far", new Vector3(0, 1, 600), new Material());
        // All six lights lie within about 1.6 m of the near box's centre, so only the quality
        // level can reduce how many it gets.
        for (int i = 0; i < 6; i++) MakeLight(new Vector3(i * 0.3f - 0.75f, 2f, 19f));

        // Pins the starting level, since the far box and all six lights are expected only at a
        // high one.
        Assert.Equal("Ultra", QualitySettings.names[QualitySettings.currentLevel]);
        Frame();
        Assert.Contains(_backend.Draws, d => d.Renderer == far);
        Assert.Equal(6, DrawOf(near).Lights);

        // Starts at -1 because 0 is a real level, so the later check for 0 proves that the event
        // fired.
        int changedTo = -1;
        QualitySettings.LevelChanged += i => changedTo = i;
        QualitySettings.SetQualityLevel(QualitySettings.names.ToList().IndexOf("Low"));
        Frame();
        Assert.Equal(0, changedTo);
        Assert.DoesNotContain(_backend.Draws, d => d.Renderer == far);
        Assert.Equal(2, DrawOf(near).Lights);
        Assert.Equal(0, QualitySettings.Current.AntiAliasing);

        QualitySettings.SetQualityLevel(99);
        // A level past the end is brought down to the last one with a warning, and does not throw.
        Assert.Equal(QualitySettings.names.Count - 1, QualitySettings.currentLevel);
        Assert.Contains(Logs.Warnings, m => m.Contains("Quality level 99 does not exist"));
    }

    [Fact]
    public void A_lights_flare_takes_its_shared_looks_tint_and_size_else_its_own_colour()
    {
        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.color = new Color(1f, 0.5f, 0.5f);
        lamp.flareColor = new Color(0.5f, 1f, 1f);
        // The tint is the light's colour times the flare colour, channel by channel: 1 x 0.5, 0.5
        // x 1, 0.5 x 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), lamp.FlareTint);
        Assert.Equal(1f, lamp.FlareScale);

        // One look shared by both lamps of a car: its tint replaces the lamp's flare colour, over the light's colour.
        var look = new LensFlareData { name = "Headlight flare", color = new Color(1f, 0.8f, 0.6f), scale = 1.5f };
        lamp.flareData = look;
        var other = new SceneObject("Other lamp").AddComponent<Light>();
        other.flareData = look;
        // The shared look replaces flareColor but is still multiplied by the light's colour: 0.5 x
        // 0.8 = 0.4 and 0.5 x 0.6 = 0.3. The other lamp keeps its default colour, so the look's
        // tint comes through unchanged.
        Assert.Equal(new Color(1f, 0.4f, 0.3f), lamp.FlareTint);
        Assert.Equal(new Color(1f, 0.8f, 0.6f), other.FlareTint);
        Assert.Equal(1.5f, lamp.FlareScale);
        look.scale = -2f; // a negative size draws nothing rather than a turned-out glow
        // Read from the other lamp on purpose: both hold the same look, so an edit to it reaches
        // each of them without being assigned again.
        Assert.Equal(0f, other.FlareScale);
    }

    [Theory]
    // metallic, smoothness, glossiness, clear coat as stored (NaN: absent), then as drawn
    [InlineData(float.NaN, float.NaN, float.NaN, float.NaN, 0f, Surface.DefaultSmoothness, 0f)]
    [InlineData(0.8f, 0.9f, float.NaN, 1f, 0.8f, 0.9f, 1f)]
    [InlineData(float.NaN, float.NaN, 0.3f, float.NaN, 0f, 0.3f, 0f)] // the older smoothness name
    [InlineData(float.NaN, 0.7f, 0.3f, float.NaN, 0f, 0.7f, 0f)] // the newer name wins
    [InlineData(1.5f, -0.5f, float.NaN, 9f, 1f, 0f, Surface.MaxClearcoat)] // held inside their ranges
    public void A_paint_finish_reaches_the_draw_within_its_ranges(float metallic, float smoothness, float gloss, float coat,
        float drawnMetallic, float drawnSmoothness, float drawnCoat)
    {
        var material = new Material();
        // A NaN is never written, so Resolve meets a material that lacks the property, which is
        // not the same as one holding 0.
        if (!float.IsNaN(metallic)) material.SetFloat(Surface.MetallicProperty, metallic);
        if (!float.IsNaN(smoothness)) material.SetFloat(Surface.SmoothnessProperty, smoothness);
        if (!float.IsNaN(gloss)) material.SetFloat(Surface.GlossinessProperty, gloss);
        if (!float.IsNaN(coat)) material.SetFloat(Surface.ClearcoatProperty, coat);
        var surface = Surface.Resolve(material, null);
        // Compared without tolerance, because a value is either passed through as stored or
        // replaced by an exact default or limit.
        Assert.Equal((drawnMetallic, drawnSmoothness, drawnCoat), (surface.Metallic, surface.Smoothness, surface.Clearcoat));
    }
}
