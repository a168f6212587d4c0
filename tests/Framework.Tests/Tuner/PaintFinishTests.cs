/*
 * Checks how the customizer adapter writes a paint finish on a car and takes it off again. Each
 * test compares two materials: the shared one that the paint list refers to, which must stay
 * untouched, and the car's own instance in the paint slot of the body mesh, which takes the
 * metallic, smoothness and clear coat values. An adapter has to be bound to a car controller
 * before use. Some tests build a car with a body paint that lacks certain properties, and the last
 * one goes through the save to see a stored finish return on a rebuilt car.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class PaintFinishTests : GarageTest
{
    private const string Metallic = DYVOT_CustomizerAdapter.MetallicProperty;
    private const string Smoothness = DYVOT_CustomizerAdapter.SmoothnessProperty;
    private const string Clearcoat = DYVOT_CustomizerAdapter.ClearcoatProperty;

    private Material SharedPaint => Car.Customization!.Paints.paints[0]!.paintMaterial!;
    /// <summary>
    /// Looked up on each use, because painting replaces the material in the slot and a kept
    /// reference could be the old one.
    /// </summary>
    private Material Instance => Car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;

    /// <summary>
    /// Sets up the garage without opening the shop and binds a new adapter directly to the car, so
    /// no session takes part in these tests.
    /// </summary>
    private DYVOT_CustomizerAdapter Bound()
    {
        SetUpGarage("FinishCar", open: false);
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(Car.Controller);
        return adapter;
    }

    [Fact]
    public void A_finish_is_written_on_the_cars_own_paint_and_the_stock_finish_comes_from_the_shared_material()
    {
        var adapter = Bound();
        Assert.True(adapter.SupportsPaintFinish);
        // The car already has its own paint material at this point, so the preview has something
        // to write on without touching the shared one.
        Assert.NotSame(SharedPaint, Instance);

        adapter.PreviewPaintFinish(0.9f, 0.4f, 0.5f);
        Assert.True(adapter.TryGetAppliedFinish(out float m, out float s));
        Assert.Equal((0.9f, 0.4f), (m, s));
        // Clear coat scales the shared strength: 0.8 x 0.5.
        Assert.Equal(DemoCarLook.FactoryClearcoat * 0.5f, Instance.GetFloat(Clearcoat), 5);
        // Had the preview written to the shared material, every car using that paint would have
        // changed with this one.
        Assert.Equal((DemoCarLook.FactoryMetallic, DemoCarLook.FactorySmoothness), (SharedPaint.GetFloat(Metallic), SharedPaint.GetFloat(Smoothness)));

        adapter.PreviewStockPaintFinish();
        adapter.TryGetAppliedFinish(out m, out s);
        Assert.Equal((DemoCarLook.FactoryMetallic, DemoCarLook.FactorySmoothness, DemoCarLook.FactoryClearcoat), (m, s, Instance.GetFloat(Clearcoat)));
    }

    [Fact]
    public void Without_a_stock_metallic_the_stock_finish_writes_the_default_where_an_instance_has_it()
    {
        // The callback swaps the paint in two places, the mesh slot and the paint list, so that
        // the stock values and the drawn material start from the same bare paint.
        var car = DemoCar.Build(new DemoCar.Options { name = "PlainPaint", customization = true, sounds = false }, c =>
        {
            // A body paint that only says how smooth it is.
            var bare = new Material { Name = "BarePaint", color = DemoCarLook.PaintColor };
            bare.SetColor(Surface.BaseColorProperty, DemoCarLook.PaintColor);
            bare.SetFloat(Smoothness, 0.5f);
            var materials = c.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials;
            materials[(int)DemoCarMeshes.BodyPart.Paint] = bare;
            c.Customization!.Paints.paints[0]!.paintMaterial = bare;
        });
        // These frames let the car paint itself, which gives it its own instance before the
        // adapter is bound.
        Runtime.RunFrames(2);
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(car.Controller);
        var instance = car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;
        // Only the instance gets a metallic value; the shared material still has none, so there is
        // no stock value to go back to.
        instance.SetFloat(Metallic, 0.9f);
        adapter.PreviewStockPaintFinish();
        // Metallic falls back to the default 0.22, while smoothness comes from the shared
        // material's 0.5.
        Assert.Equal((0.22f, 0.5f), (instance.GetFloat(Metallic), instance.GetFloat(Smoothness)));
        // Neither material has a clear coat: none is written.
        adapter.PreviewPaintFinish(0.1f, 0.1f, 2f);
        Assert.False(instance.HasProperty(Clearcoat));
    }

    [Fact]
    public void A_painter_never_painted_gets_its_instances_in_its_own_colour()
    {
        SetUpGarage("Unpainted", open: false);
        // No frames are run after this build, and the whole test depends on that: one frame could
        // be enough for the car to paint itself.
        var car = DemoCar.Build(new DemoCar.Options { name = "FreshPaint", customization = true, sounds = false });
        // Before the first frame nothing has painted the body yet: it still draws the shared material.
        var renderer = car.BodyMesh.GetComponent<MeshRenderer>()!;
        var shared = renderer.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(car.Controller);
        // The adapter has to bring about the instance itself here, as none exists yet.
        adapter.PreviewPaintFinish(0.7f, 0.6f, 1f);
        var instance = renderer.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint]!;
        Assert.NotSame(shared, instance);
        Assert.Equal(shared.Name + " (Instance)", instance.Name);
        // The new instance must carry the car's paint colour; a finish preview may not change the
        // colour.
        Assert.Equal(DemoCarLook.PaintColor, instance.GetColor(Surface.BaseColorProperty));
        Assert.Equal(0.7f, instance.GetFloat(Metallic));
        Assert.Equal(DemoCarLook.FactoryMetallic, shared.GetFloat(Metallic));
    }

    [Fact]
    public void A_car_without_finish_properties_reports_no_finish()
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "NoFinish", customization = true, sounds = false }, c =>
        {
            var plain = new Material { Name = "PlainPaint" };
            c.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint] = plain;
            c.Customization!.Paints.paints[0]!.paintMaterial = plain;
        });
        Runtime.RunFrames(2);
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(car.Controller);
        Assert.False(adapter.SupportsPaintFinish);
        // Must pass without effect: the material has no finish property to write, and the reading
        // below still reports none.
        adapter.PreviewPaintFinish(1f, 1f, 1f);
        Assert.False(adapter.TryGetAppliedFinish(out float m, out float s));
        Assert.Equal((0f, 0f), (m, s));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_applier_shows_an_active_stored_finish_when_the_car_starts_and_leaves_an_inactive_one(bool active)
    {
        SetUpGarage("StoredFinish", open: false);
        Ownership.SetVehiclePaintFinish(Guid, active, 0.95f, 0.15f, 1f, "finish_test");
        Save.Persist();
        // The car is destroyed after the save, so the finish seen below can only come from the
        // stored record and not from the old car's material.
        Destroy(Car);

        var again = Build("StoredFinish");
        // The finish is applied as the car starts, so the physics step and the frames must run
        // before it is read.
        Runtime.StepPhysics(1);
        Runtime.RunFrames(2);
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(again.Controller);
        adapter.TryGetAppliedFinish(out float m, out float s);
        // An inactive record keeps its numbers in the save, but the car must show the factory
        // finish.
        Assert.Equal(active ? (0.95f, 0.15f) : (DemoCarLook.FactoryMetallic, DemoCarLook.FactorySmoothness), (m, s));
    }
}
