/*
 * Covers the scrolling graph element on its own and the telemetry screens of the test track after
 * real driving. The first tests build a bare graph, push samples or a static curve, and read the
 * line back from the mesh that Rebuild produces. The later ones hold keys on the track, advance
 * the runtime, and compare graph samples, g-force readings and overlay texts with the car's
 * values. Samples live in a ring per series, where head marks the next slot to write and count the
 * filled ones.
 */
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The live graphs and the telemetry overlay of the test track, and the graph element on its own.</summary>
public class GraphTelemetryTests : TestTrackTest
{
    private DYVO_CarController Car => _track.Car.Controller;

    /// <summary>
    /// The rectangle is 100 units high, so a height reads directly as a percentage of the range.
    /// Grid and background are switched off so that the mesh holds nothing but line quads, which
    /// LineHeights depends on.
    /// </summary>
    private static DYVO_UIGraph Graph(int series, int maxSamples = 256)
    {
        var canvas = DefaultControls.CreateCanvas("Graph Canvas", new Vector2(1280, 720));
        var rect = DefaultControls.CreateRect("Graph", canvas.Transform);
        rect.sizeDelta = new Vector2(200f, 100f);
        var graph = rect.SceneObject.AddComponent<DYVO_UIGraph>();
        graph.maxSamples = maxSamples;
        graph.showGrid = false;
        graph.backgroundColor = new Color(0f, 0f, 0f, 0f);
        for (int i = 0; i < series; i++) graph.series.Add(new DYVO_UIGraph.GraphSeries());
        return graph;
    }

    /// <summary>The heights (canvas units, y up from the rectangle's bottom) of a one-series graph's line, point by point.</summary>
    private static float[] LineHeights(DYVO_UIGraph graph)
    {
        // The mesh is rebuilt first, so the vertices include the samples pushed since the last
        // drawing.
        graph.Rebuild();
        var mesh = graph.Mesh;
        var r = graph.rectTransform.rect;
        // Each segment takes four vertices, so ten samples give nine quads and ten heights.
        int quads = mesh.currentVertCount / 4;
        var heights = new float[quads + 1];
        for (int q = 0; q < quads; q++)
        {
            // Each segment's quad: a - n, a + n, b + n, b - n.
            heights[q] = (mesh.GetPosition(q * 4).Y + mesh.GetPosition(q * 4 + 1).Y) * 0.5f - r.y;
            // Averaging the two edge vertices cancels the line's thickness, and subtracting r.y
            // measures from the bottom edge. An inner point is written twice, as the end of one
            // segment and the start of the next, with the same result.
            heights[q + 1] = (mesh.GetPosition(q * 4 + 2).Y + mesh.GetPosition(q * 4 + 3).Y) * 0.5f - r.y;
        }
        return heights;
    }

    [Fact]
    public void Constant_samples_draw_a_flat_line_in_the_middle_of_a_one_unit_range()
    {
        var graph = Graph(1);
        for (int i = 0; i < 10; i++) graph.PushSample(0, 3f);
        // Equal samples have no spread, so the automatic range is widened to one unit around them:
        // 3 lies in the middle of 2.5 to 3.5, at 50 of 100 units.
        Assert.All(LineHeights(graph), y => Assert.Equal(50f, y, 3));
    }

    [Fact]
    public void The_257th_sample_overwrites_the_oldest_and_the_line_scrolls()
    {
        var graph = Graph(1);
        graph.autoRange = false;
        graph.fixedRange = new Vector2(0f, 256f);
        // Writes the values 0 to 256 into 256 slots. The last one lands in slot 0 over the value
        // 0, which leaves head at 1, the slot of the oldest remaining sample.
        for (int i = 0; i < 257; i++) graph.PushSample(0, i);
        var s = graph.series[0];
        Assert.Equal(256, s.count);
        Assert.Equal(1, s.head);
        var heights = LineHeights(graph);
        // Oldest first: sample 1 at the left edge, sample 256 at the top right.
        Assert.Equal(100f * 1f / 256f, heights[0], 3);
        Assert.Equal(100f, heights[^1], 3);
    }

    [Fact]
    public void A_longer_static_curve_raises_the_length_of_every_series_so_drawing_before_the_next_write_is_safe()
    {
        var graph = Graph(2, maxSamples: 32);
        // Forty samples overfill the 32 slots, so series 1 has already wrapped when the longer
        // curve arrives.
        for (int i = 0; i < 40; i++) graph.PushSample(1, i);
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(10f, 10f));
        graph.SetStaticCurve(0, curve, 0f, 10f, 64);
        Assert.Equal(64, graph.maxSamples);
        Assert.Equal(64, graph.series[1].samples!.Length);
        Assert.Equal(64, graph.series[0].count);
        Assert.Equal(10f, graph.series[0].samples![63], 3);
        // Drawing happens before series 1 receives another sample. If only series 0 had grown, the
        // loop over the new length would run past the end of the other buffer.
        graph.Rebuild();
        Assert.True(graph.Mesh.currentVertCount > 0);

        // A single point and no grid divisions stay finite.
        graph.SetStaticCurve(1, curve, 5f, 10f, 1);
        graph.showGrid = true;
        // With zero divisions the grid spacing has no valid divisor, so the vertices are checked
        // for infinities and NaN.
        graph.gridLinesX = graph.gridLinesY = 0;
        graph.SetVerticesDirty();
        graph.Rebuild();
        for (int i = 0; i < graph.Mesh.currentVertCount; i++)
            Assert.True(float.IsFinite(graph.Mesh.GetPosition(i).X) && float.IsFinite(graph.Mesh.GetPosition(i).Y));
        // A single point takes the start of the range, here x = 5, where the curve is halfway
        // between 0 and 10.
        Assert.Equal(5f, graph.series[1].samples![0], 3);
    }

    [Fact]
    public void After_a_drive_the_graphs_hold_the_drive_and_both_g_channels_read_the_acceleration()
    {
        _device.Press(Key.G);
        Runtime.RunFrame(Step);
        _device.Release(Key.G);
        Assert.True(_track.Telemetry.Root.ActiveSelf);

        _device.Press(Key.W);
        _device.Press(Key.D);
        // Frames of 1/120 s: half of them have no physics step, where a per-frame difference would read 0.
        int zeros = 0, frames = 0;
        float lonSum = 0f, latSum = 0f;
        var driver = _track.Telemetry.GForceDriver;
        for (int i = 0; i < 360; i++)
        {
            Runtime.RunFrame(1f / 120f);
            // The first second is left out while the car gets moving, so the averages cover the
            // remaining 240 of 360 frames.
            if (i < 120) continue;
            frames++;
            float lon = driver.ComputeGForce(Car, true);
            if (lon == 0f) zeros++;
            lonSum += lon;
            // Sideways force is summed without its sign, since only its size matters here and
            // opposite swings would cancel out.
            latSum += MathF.Abs(driver.ComputeGForce(Car, false));
        }
        Assert.True(Car.absoluteSpeed > 10f, $"speed {Car.absoluteSpeed}");
        Assert.Equal(0, zeros);
        // Pulling away in first gear on asphalt: a few tenths of a g forward, and some sideways in the turn.
        Assert.InRange(lonSum / frames, 0.05f, 1.5f);
        Assert.True(latSum / frames > 0.01f, $"lateral {latSum / frames}");

        var inputs = _track.Telemetry.Inputs.series;
        Assert.Equal(240, inputs[0].count);
        // The newest sample lies one slot before head. Adding 239 modulo 240 steps back without
        // going negative: head 0 gives slot 239, head 5 gives slot 4.
        Assert.Equal(Car.throttleInput_V, inputs[0].samples![(inputs[0].head + 239) % 240], 4);
    }

    [Fact]
    public void Telemetry_shows_each_wheels_values_and_the_vehicles()
    {
        // Opened directly instead of with the key, as this test is about the texts only.
        _track.Telemetry.Root.SetActive(true);
        _device.Press(Key.W);
        Runtime.RunSeconds(2f, Step);
        var t = _track.Telemetry.Telemetry;
        var wheels = Car.AllWheelColliders;
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < 4; i++)
        {
            // The overlay entries and the car's wheel list share the same order, so index i must
            // mean the same wheel in both.
            var info = t.wheelInfos[i];
            var pw = wheels[i].PhysicsWheel!;
            Assert.Equal("Name: " + pw.SceneObject.Name, info.wheelName!.text);
            Assert.Equal("RPM: " + pw.rpm.ToString("F0", inv), info.RPM_Wheel!.text);
            Assert.Equal("Torque: " + pw.motorTorque.ToString("F0", inv), info.Torque_Wheel!.text);
            Assert.Equal("Slip_Fwd: " + wheels[i].ForwardSlip.ToString("F2", inv), info.Forward_Wheel!.text);
            Assert.StartsWith("Hit: ", info.GroundHit_Wheel!.text);
            // The prefix "Hit: " is five characters long, so anything longer carries a ground
            // name.
            Assert.True(info.GroundHit_Wheel.text.Length > 5, "a grounded wheel names the ground");
        }
        Assert.Equal("Speed: " + Car.speed.ToString("F0", inv), t.physicalSpeed!.text);
        Assert.Equal("Vehicle Throttle: " + Car.throttleInput_V.ToString("F2", inv), t.throttle_V!.text);
        Assert.Equal("Controllable: True", t.controllable!.text);
        Assert.Equal(Car.NGearNow ? "Gear: N" : "Gear: " + (Car.currentGear + 1), t.gear!.text);
        Assert.Matches("^ABS: (Engaged|Not Engaged)$", t.ABS!.text);
    }
}
