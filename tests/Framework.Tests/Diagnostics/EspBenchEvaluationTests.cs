/*
 * Feeds hand-made samples straight into the bench's evaluation, drawing and export code, so that
 * each limit can be hit exactly without physics. A verdict test fills the bench's sample list and
 * calls one Evaluate method, or passes plain numbers to a static result function, then checks the
 * pass flag and the summary text. The graph tests run a frame first, because the ring buffer they
 * push into is sized then. The CSV test writes real files and reads back the raw bytes.
 */
using System.Globalization;
using System.Text;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Tests;
using static Dyvo.Apps.Diagnostics.DYVO_ESPDetailedTest;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The stability-control bench without a vehicle: each verdict on hand-made samples on both sides of its
/// threshold, the graph ring and images, the panel scale and the CSV file.
/// </summary>
public class EspBenchEvaluationTests : RuntimeTest
{
    /// <summary>
    /// The bench gets no vehicle and no frame is run here, so a test can still set its fields
    /// before the first frame.
    /// </summary>
    private DYVO_ESPDetailedTest Bench() => new SceneObject("Bench").AddComponent<DYVO_ESPDetailedTest>();

    /// <summary>
    /// The defaults describe a quiet car at 50 km/h with no wheel braked (-1), so a test names only
    /// the values its verdict depends on.
    /// </summary>
    private static Sample S(float time = 0f, float speed = 50f, bool esp = false, bool over = false, float beta = 0f, float yaw = 0f,
        float error = 0f, int wheel = -1) => new()
    {
        time = time, speed = speed, espEngaged = esp, isOversteer = over, sideslipDeg = beta, yawActualDegS = yaw, yawErrorDegS = error,
        activeWheelIndex = wheel,
    };

    // ---- verdicts ----

    [Fact]
    public void Hysteresis_needs_three_activations_and_tolerates_one_violation_of_each_kind()
    {
        var bench = Bench();
        Assert.Equal("Insufficient transitions (0 activations, need >=3)", bench.EvaluateHysteresis().summary);
        // Without a stability part the bands read 0: an activation at error 0 is clean; a release at error 1 is a
        // deactivation violation (1 - 0.5 > 0). Three cycles, the first release after too short a hold is not judged
        // when the first sample was already on.
        float t = 0f;
        // This opening sample is already on and is not counted as an activation. The three
        // activations come from the off-to-on steps, one in each cycle.
        bench.samples.Add(S(t, esp: true));
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // Only the first release carries an error of 1, which gives the one tolerated
            // violation; the other two release at 0 and are clean.
            bench.samples.Add(S(t += 0.1f, esp: false, error: cycle == 0 ? 1f : 0f));
            bench.samples.Add(S(t += 0.1f, esp: true));
        }
        var r = bench.EvaluateHysteresis();
        Assert.True(r.passed, r.summary);
        Assert.Equal("Hysteresis respected (3 activations, 0 act-viol, 1 deact-viol, 0 hold-viol)", r.summary);
        // A fourth release at error 1 makes the second violation while the activations stay at 3,
        // so this alone turns the verdict. The prefix checked below stops before the hold count,
        // which is left open.
        bench.samples.Add(S(t += 0.1f, esp: false, error: 1f));
        r = bench.EvaluateHysteresis();
        Assert.False(r.passed);
        Assert.StartsWith("Hysteresis violated (3 activations, 0 act-viol, 2 deact-viol", r.summary);
    }

    [Theory]
    [InlineData(2, true, false, "Failed to exceed sideslipMaxAngle (")]
    [InlineData(3, true, true, "ESP engaged on sideslip trigger")]
    [InlineData(3, false, false, "ESP bailed (forward-speed gate)")]
    public void Sideslip_needs_three_samples_past_the_trigger_with_the_control_on_and_one_classed_oversteer(int over, bool classified, bool passed, string start)
    {
        var bench = Bench();
        // Only the first sample is ever classed as oversteer, so the passing row shows that one is
        // enough.
        for (int i = 0; i < over; i++) bench.samples.Add(S(speed: 60f + i, esp: true, over: classified && i == 0, beta: 5f));
        // With no sideslip this sample does not count towards the three, so the row with 2 still
        // falls short.
        bench.samples.Add(S(speed: 40f, beta: -0f));
        var r = bench.EvaluateSideslipSpinRisk();
        Assert.Equal(passed, r.passed);
        Assert.StartsWith(start, r.summary);
        // With no samples the speed range reads from its starting values.
        bench.samples.Clear();
        Assert.Contains("9999-0 km/h", bench.EvaluateSideslipSpinRisk().detail);
    }

    /// <summary>
    /// The limit on engine cuts is a quarter of Normal's count but at least 3, and Sport has to
    /// stay below it: 20 cuts give 5, 8 cuts give 2 and so 3.
    /// </summary>
    [Theory]
    [InlineData(12, 20, 12, 4, true)]   // max(5, 3) = 5 > 4
    [InlineData(12, 8, 12, 4, false)]   // max(2, 3) = 3, not above 4
    [InlineData(12, 8, 12, 0, true)]    // no cut in Sport at all
    [InlineData(12, 0, 13, 0, false)]   // Sport intervened more than Normal
    [InlineData(9, 0, 5, 0, false)]     // Normal was not provoked
    public void Sport_must_not_intervene_more_nor_cut_the_engine_much(int espN, int cutN, int espS, int cutS, bool passed)
    {
        var r = SportVsNormalResult(espN, cutN, 100f, espS, cutS, 90f, "80-90 km/h", "81-91 km/h");
        Assert.Equal(passed, r.passed);
        Assert.Equal(DetailedTestType.SportVsNormal, r.type);
        // In this row Sport intervenes less (5 against 9) and cuts nothing, so only the need for
        // 10 Normal samples makes it fail.
        if (espN < 10) Assert.Equal("Normal-mode provocation failed (ESP samples=" + espN + ", need >=10)", r.summary);
        Assert.Contains("Forward speed range (Normal): 80-90 km/h | (Sport): 81-91 km/h.", r.detail);
    }

    /// <summary>
    /// The first run has factor 0, the second factor 1. With entries of 80 and a delta of 2 they
    /// end at 73 and 75, losses of 7 and 5, and a gap of exactly 2 passes; 1.9 does not. The first
    /// two rows have a gap of 8 and still fail, because entries 16 km/h apart or only 4 engaged
    /// samples make the runs useless for comparison.
    /// </summary>
    [Theory]
    [InlineData(60f, 76f, 10, 10, 8f, false, "Entry speed mismatch")]
    [InlineData(80f, 80f, 4, 10, 8f, false, "ESP did not engage")]
    [InlineData(80f, 80f, 10, 10, 2f, true, "preserveSpeedFactor effective")]
    [InlineData(80f, 80f, 10, 10, 1.9f, false, "preserveSpeedFactor ineffective")]
    public void Preserve_speed_compares_the_loss_of_two_comparable_runs(float s0, float s1, int esp0, int esp1, float delta, bool passed, string start)
    {
        // Factor 1 loses 5 km/h; factor 0 loses 5 + delta.
        var r = PreserveSpeedResult(s0, s0 - 5f - delta, esp0, s1, s1 - 5f, esp1);
        Assert.Equal(passed, r.passed);
        Assert.StartsWith(start, r.summary);
    }

    [Fact]
    public void Spin_recovery_needs_the_front_right_braked_and_oversteer_classified()
    {
        var bench = Bench();
        Assert.StartsWith("Yaw injection didn't persist", bench.EvaluateSpinRecovery().summary);
        // Wheel index 1 is the front right. Three of the eight samples brake it and the other five
        // brake index 0.
        for (int i = 0; i < 8; i++) bench.samples.Add(S(esp: true, over: true, yaw: -60f, wheel: i < 3 ? 1 : 0));
        var r = bench.EvaluateSpinRecovery();
        Assert.True(r.passed, r.summary);  // 3 > 8 / 4 and 8 > 8 / 2
        // Leaves two samples on the front right, and 2 is not above 8 / 4. Oversteer stays at
        // eight of eight, so the wheel is the only cause of the failure.
        bench.samples[0] = S(esp: true, over: true, yaw: -60f, wheel: 0);
        Assert.StartsWith("Wrong wheel for spin direction", bench.EvaluateSpinRecovery().summary);
    }

    [Theory]
    [InlineData(4, 16f, true)]
    [InlineData(5, 16f, false)]
    [InlineData(0, 15f, false)]   // an end speed of exactly 15 km/h fails
    public void Moose_allows_four_samples_past_twenty_degrees_and_must_end_above_15_kmh(int overCap, float endSpeed, bool passed)
    {
        var bench = Bench();
        // A yaw of 30 deg/s makes the manoeuvre count as driven, and 21 degrees lies just past the
        // limit of 20.
        for (int i = 0; i < 20; i++) bench.samples.Add(S(speed: 60f, yaw: 30f, beta: i < overCap ? 21f : 5f));
        // The last sample alone sets the end speed; its sideslip of 0 adds nothing to the count.
        bench.samples.Add(S(speed: endSpeed, yaw: 5f));
        Assert.Equal(passed, bench.EvaluateMoose().passed);
        bench.samples.Clear();
        // Speed and sideslip are fine here, so the refusal comes from the peak yaw of 10 deg/s
        // alone.
        bench.samples.Add(S(yaw: 10f));
        Assert.StartsWith("Moose maneuver not registered (peak yaw ", bench.EvaluateMoose().summary);
    }

    [Fact]
    public void Skidpad_judges_the_first_and_last_thirds_only()
    {
        var bench = Bench();
        for (int i = 0; i < 29; i++) bench.samples.Add(S(speed: 80f));
        Assert.Equal("Skidpad too short", bench.EvaluateSkidpad().summary);
        // 31 samples: thirds of 10 (0-9 and 21-30); the middle's slide and oversteer do not count.
        bench.samples.Clear();
        for (int i = 0; i < 31; i++)
        {
            bool middle = i is >= 10 and <= 20;
            // Speed falls by 1 km/h a sample, so the first third runs from 80 to 71 and the last
            // from 59 to 50. Every sample is classed as oversteer, but it counts only while the
            // control is on: samples 0 to 4 give the 5, and the last third gives 0.
            bench.samples.Add(S(speed: 80f - i, esp: middle || i < 5, over: true, beta: middle ? 40f : 3f));
        }
        var r = bench.EvaluateSkidpad();
        Assert.True(r.passed, r.summary);  // high third: 5 over <= 3 x 0 + 5
        Assert.Contains("high-third peak 80 km/h, low-third min 50 km/h", r.detail);
        Assert.Contains("high: 0 under / 5 over | low: 0 under / 0 over", r.detail);
        // Makes a sixth engaged oversteer sample in the first third, and 6 is above 3 x 0 + 5.
        bench.samples[5] = S(speed: 75f, esp: true, over: true);
        Assert.False(bench.EvaluateSkidpad().passed);
    }

    /// <summary>
    /// One second exactly still passes. The oversteer share must be above 0.4 of the engaged
    /// samples: of 5, 3 is enough and 2 is not. The last row would pass on its numbers and fails
    /// only because no engagement was seen.
    /// </summary>
    [Theory]
    [InlineData(true, 1.0f, 3, 5, true)]
    [InlineData(true, 1.01f, 3, 5, false)]
    [InlineData(true, 0.5f, 2, 5, false)]   // 2 is not above 0.4 x 5
    [InlineData(false, 0.5f, 5, 5, false)]
    public void Lift_off_needs_the_control_on_within_a_second_and_mostly_oversteer(bool seen, float engageTime, int over, int esp, bool passed)
    {
        var bench = Bench();
        for (int i = 0; i < esp; i++) bench.samples.Add(S(esp: true, over: i < over));
        var r = bench.EvaluateLiftOff(seen, engageTime);
        Assert.Equal(passed, r.passed);
        if (!seen) Assert.Equal("ESP did not engage on lift-off", r.summary);
    }

    // ---- graphs ----

    [Fact]
    public void The_ring_wraps_at_its_size_and_is_never_below_100_slots()
    {
        var bench = Bench();
        Runtime.RunFrame(0.02f);
        Assert.Equal(600, bench.graphBuffer.Length);
        // 700 samples into 600 slots overwrite the oldest 100, so index 0 now reads time 100 and
        // index 599 the newest, 699.
        for (int i = 0; i < 700; i++) bench.PushGraphSample(S(time: i));
        Assert.Equal(600, bench.graphCount);
        Assert.Equal(100f, bench.GetGraphSample(0).time);
        Assert.Equal(699f, bench.GetGraphSample(599).time);

        var small = new SceneObject("Small").AddComponent<DYVO_ESPDetailedTest>();
        // Set before the first frame, because the buffer takes its size from this field then; 50
        // is raised to 100.
        small.graphCapacity = 50;
        Runtime.RunFrame(0.02f);
        Assert.Equal(100, small.graphBuffer.Length);
        // Reading an empty ring gives a default sample and does not throw.
        Assert.Equal(default, small.GetGraphSample(0));
    }

    /// <summary>
    /// Full scale is 27 rows either side of row 30, which gives 57 and 3. A value of -200 on a
    /// scale of 80 is held at the lower end.
    /// </summary>
    [Theory]
    [InlineData(80f, 80f, 57)]
    [InlineData(-200f, 80f, 3)]
    [InlineData(0f, 30f, 30)]
    public void Signed_values_map_to_rows_about_the_middle(float value, float scale, int row) => Assert.Equal(row, SignedToY(value, scale));

    /// <summary>
    /// The scale spans rows 0 to 59 and the fraction is cut off: half of 4000 gives 29.5 and so row
    /// 29. Values outside the range are held at the ends.
    /// </summary>
    [Theory]
    [InlineData(4000f, 59)]
    [InlineData(-5f, 0)]
    [InlineData(2000f, 29)]
    [InlineData(9000f, 59)]
    public void Unsigned_values_map_to_rows_from_the_bottom(float value, int row) => Assert.Equal(row, UnsignedToY(value, 4000f));

    [Fact]
    public void The_images_draw_the_newest_sample_at_the_right_edge_and_one_sample_shows_only_the_background()
    {
        var bench = Bench();
        Runtime.RunFrame(0.02f);
        bench.PushGraphSample(S(yaw: 40f));
        bench.UpdateGraphTextures();
        var yaw = bench.GraphPixels(0)!;
        var background = bench.graphClearBuffer![0];
        // Start of row 30, where a value of 0 lies. That row is left out of the comparison;
        // elsewhere the single yaw of 40 must leave no mark.
        int zero = 30 * GraphW;
        for (int i = 0; i < yaw.Length; i++)
            if (i < zero || i >= zero + GraphW) Assert.Equal(background, yaw[i]);

        // Only the last of the ten has yaw and flags set, so any mark from it must be in the last
        // column.
        for (int i = 0; i < 10; i++) bench.PushGraphSample(S(yaw: i == 9 ? 80f : 0f, esp: i == 9, over: i == 9));
        bench.UpdateGraphTextures();
        yaw = bench.GraphPixels(0)!;
        // The newest sample's yaw of 80 deg/s sits at the top row of its scale in the last column.
        Assert.Equal(new Color(1f, 0.95f, 0.2f, 1f), yaw[SignedToY(80f, 80f) * GraphW + GraphW - 1]);
        var engagement = bench.GraphPixels(2)!;
        Assert.Equal(new Color(0.3f, 1f, 0.3f, 1f), engagement[9 * GraphW + GraphW - 1]);
        Assert.Equal(new Color(0.4f, 0.5f, 1f, 1f), engagement[45 * GraphW + GraphW - 1]);
        // The column to the left belongs to an earlier sample with its flags off, so the band must
        // not spread into it.
        Assert.Equal(background, engagement[9 * GraphW + GraphW - 2]);
        Assert.Equal(1, bench.graphYawTex!.Version > 0 ? 1 : 0);
    }

    [Fact]
    public void Lines_are_drawn_end_to_end_and_clipped_to_the_image()
    {
        var pixels = new Color[GraphW * GraphH];
        var red = new Color(1f, 0f, 0f, 1f);
        // The line has 11 points, from x = -5 to 5. Those with x below 0 are dropped, which leaves
        // six, from (0, 5) to (5, 10).
        DrawLine(pixels, -5, 0, 5, 10, red);
        Assert.Equal(red, pixels[10 * GraphW + 5]);
        Assert.Equal(red, pixels[5 * GraphW + 0]);
        Assert.Equal(6, pixels.Count(p => p == red));
        // Column 700 lies outside the image and draws nothing. The next call gives its rows in
        // reverse and past both ends, and still fills column 10 exactly once from bottom to top.
        FillColumn(pixels, 700, 0, 59, red);
        FillColumn(pixels, 10, 70, -3, red);
        Assert.Equal(6 + GraphH, pixels.Count(p => p == red));
    }

    /// <summary>
    /// The scale is height / 1080 but at least 0.5, and the reference size is the screen divided by
    /// it. A height of 360 would give a third, so 0.5 holds and 640 x 360 becomes 1280 x 720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f, 1920f, 1080f)]
    [InlineData(640, 360, 0.5f, 1280f, 720f)]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    public void The_panel_scales_to_the_screen_height_but_not_below_half(int w, int h, float scale, float refW, float refH)
    {
        var (s, rw, rh) = PanelScale(w, h);
        Assert.Equal(scale, s, 5);
        Assert.Equal(refW, rw, 2);
        Assert.Equal(refH, rh, 2);
    }

    // ---- CSV ----

    [Fact]
    public void The_csv_file_has_the_exact_header_points_in_a_comma_locale_line_feeds_and_no_byte_order_mark()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, which would split the fields of a comma-separated
        // file if the export followed the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bench = Bench();
            bench.ExportSamplesCSV("manual");
            Assert.Equal("(no samples)", bench.lastCsvPath);
            var sample = S(time: 1.5f, speed: 12.5f, esp: true);
            sample.steerAngle = -3.25f;
            // 412.25 is exact in binary and so a true tie at one decimal; the line below expects
            // 412.2.
            sample.rearRightMotor = 412.25f;
            bench.samples.Add(sample);
            bench.samples.Add(S(time: 1.52f, speed: 12.25f));
            bench.ExportSamplesCSV("moose");
            string path = bench.lastCsvPath;
            Assert.Matches(@"DYVO_ESP_Tests[/\\]dyvo_esp_moose_\d{8}_\d{6}\.csv$", path);
            // Read as bytes, because reading the file as text would silently drop a byte order
            // mark; in UTF-8 it starts with 0xEF.
            byte[] bytes = File.ReadAllBytes(path);
            Assert.NotEqual(0xEF, bytes[0]);
            string text = Encoding.UTF8.GetString(bytes);
            string[] lines = text.Split('\n');
            // The header, two samples and the empty piece after the final line feed make 4.
            Assert.Equal(4, lines.Length);
            Assert.Equal("", lines[3]);   // the last line ends with a line feed too
            Assert.DoesNotContain('\r', text);
            Assert.Equal("time,speed_kmh,yaw_actual_degS,yaw_ref_degS,yaw_error_degS,beta_deg,beta_rate_degS,max_brake_Nm,active_wheel,esp,esp_indicator,is_oversteer,abs,tcs,steer_deg,throttle,brake,drift_deg,fl_motor,fr_motor,rl_motor,rr_motor", lines[0]);
            Assert.Equal("1.5000,12.50,0.000,0.000,0.000,0.000,0.000,0.0,-1,1,0,0,0,0,-3.25,0.000,0.000,0.000,0.0,0.0,0.0,412.2", lines[1]);
            Assert.Contains(Logs.Messages, m => m == "[DYVO_ESPDetailedTest] Exported 2 samples to: " + path);

            // A second export of the label within the same second keeps the first file.
            bench.ExportSamplesCSV("moose");
            Assert.True(File.Exists(path));
            Assert.NotEqual(path, bench.lastCsvPath);
            // The clock may pass into the next second between the two exports, and then the name
            // differs without a suffix. Only a name two characters longer must end in _2.
            if (Path.GetFileName(bench.lastCsvPath).Length == Path.GetFileName(path).Length + 2) Assert.EndsWith("_2.csv", bench.lastCsvPath);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
