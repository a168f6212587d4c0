/*
 * Puts the DYVO recorder through a full cycle: drive a car, record its steps, save the clip as
 * JSON, load it back and replay it on the car. Tests that need a car build it with Car and run
 * frames of one fixed length; Drive installs the scripted inputs and runs a stretch of the drive.
 * The file tests write replay files by hand into the test's replay folder before the code that
 * reads them runs. The remaining tests cover naming, merging, skipped files, and handing control
 * back when a replay is cut short.
 */
using System.Numerics;
using System.Text.Json;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;
using static HalvekGames.DYVO.DYVO_Recorder;

namespace Dyvo.Framework.Tests.Addons;

public class RecorderTests : RuntimeTest
{
    /// <summary>
    /// Seconds per frame. One frame gives one recorded step, so the 200 frames driven in the first
    /// test are 4 s and 200 entries in each array of the clip.
    /// </summary>
    private const float Step = 0.02f;
    private readonly ITestOutputHelper _output;

    public RecorderTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Lies under the test's own data folder. Reading the property does not create the folder, so
    /// tests that write files by hand create it first.
    /// </summary>
    private string ReplayDir => Path.Combine(DataDir, DYVO_RecordIO.SubFolder);

    /// <summary>
    /// The ground box is 1 m thick and centred at y = -0.5, so its top is at y = 0 and the car
    /// starts 0.2 m above it. The inputs object returned is not connected to the car yet; Drive
    /// does that. The name matters: it becomes part of the clip's name, as in "0_Car".
    /// </summary>
    private static (DemoCar car, DYVO_Recorder recorder, DYVO_Inputs driver) Car(string name = "Car")
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(3000f, 1f, 3000f);
        var car = DemoCar.Build(new DemoCar.Options { name = name, position = new Vector3(0f, 0.2f, 0f) });
        return (car, car.Recorder!, new DYVO_Inputs());
    }

    /// <summary>Drives a weaving, braking line so the recording holds every kind of motion.</summary>
    private void Drive(DemoCar car, DYVO_Inputs driver, int steps, int from = 0)
    {
        // Handed over each time: the filter drops an owner's record when the car's control flags change.
        car.Inputs!.OverrideInputs(driver);
        // The index is the step of the whole drive, not of this call, so a later call with from
        // set carries on the same line. Driving 100 steps and then 200 from 100 covers steps 0 to
        // 299; in a clip of the second stretch, entry 0 is step 100 under full throttle and
        // braking begins at entry 50.
        for (int i = from; i < from + steps; i++)
        {
            driver.throttleInput = i < 150 ? 1f : 0f;
            driver.brakeInput = i >= 150 ? 0.6f : 0f;
            // One full swing of the sine takes about 126 steps (2 pi / 0.05), so 200 recorded
            // steps steer both ways.
            driver.steerInput = 0.6f * MathF.Sin(i * 0.05f);
            Runtime.RunFrame(Step);
        }
    }

    [Fact]
    public void A_recording_of_200_steps_is_saved_in_key_order_reads_back_exactly_and_its_replay_retraces_the_path()
    {
        var (car, recorder, driver) = Car();
        // Half a second for the car to come down from its starting height before the drive begins.
        Runtime.RunFrames(25, Step);
        Drive(car, driver, 100);

        // Record is a toggle: this call starts the recording, and the same call after the drive
        // ends it, names the clip and saves it.
        recorder.Record();
        Assert.Equal(RecorderMode.Record, recorder.mode);
        Drive(car, driver, 200, from: 100);
        recorder.Record();

        Assert.Equal(RecorderMode.Neutral, recorder.mode);
        var clip = recorder.recorded!;
        Assert.Equal("0_Car", clip.recordName);
        Assert.Equal(200, clip.inputs.Length);
        Assert.Equal(200, clip.transforms.Length);
        Assert.Equal(200, clip.rigids.Length);
        Assert.Contains(clip, DYVO_Records.Instance!.records);
        Assert.Equal(1f, clip.inputs[0].throttleInput);
        Assert.True(clip.inputs[199].brakeInput > 0.5f && clip.inputs[0].brakeInput == 0f);
        Assert.Contains(clip.inputs, e => e.steerInput < -0.05f);
        Assert.All(clip.inputs, e => Assert.Equal(1f, e.gearInput));

        string file = Path.Combine(ReplayDir, "0_Car.json");
        string text = File.ReadAllText(file);
        using (var doc = JsonDocument.Parse(text))
        {
            var root = doc.RootElement;
            // Comparing sequences checks order and completeness together, so a field that is
            // added, dropped or moved in the saved format fails here.
            Assert.Equal(new[] { "recordName", "inputs", "transforms", "rigids" }, root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "throttleInput", "brakeInput", "steerInput", "handbrakeInput", "clutchInput", "nosInput", "direction", "currentGear",
                "gearInput", "gearState", "NGear", "lowBeamHeadLightsOn", "highBeamHeadLightsOn", "indicatorsLeft", "indicatorsRight", "indicatorsAll" },
                root.GetProperty("inputs")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "position", "rotation" }, root.GetProperty("transforms")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "x", "y", "z", "w" }, root.GetProperty("transforms")[0].GetProperty("rotation").EnumerateObject().Select(p => p.Name));
            Assert.Equal(new[] { "velocity", "angularVelocity" }, root.GetProperty("rigids")[0].EnumerateObject().Select(p => p.Name));
            Assert.Equal(JsonValueKind.Number, root.GetProperty("inputs")[0].GetProperty("gearState").ValueKind);
        }
        Assert.DoesNotContain('\n', text);

        // Single also checks that the save left exactly one loadable clip. The comparisons below
        // have no tolerance: a float must survive the trip through text unchanged.
        var back = DYVO_RecordIO.LoadAll().Single();
        for (int i = 0; i < 200; i++)
        {
            Assert.Equal(clip.inputs[i].steerInput, back.inputs[i].steerInput);
            Assert.Equal(clip.transforms[i].position, back.transforms[i].position);
            Assert.Equal(clip.transforms[i].rotation, back.transforms[i].rotation);
            Assert.Equal(clip.rigids[i].velocity, back.rigids[i].velocity);
            Assert.Equal(clip.rigids[i].angularVelocity, back.rigids[i].angularVelocity);
            Assert.Equal(clip.inputs[i].gearState, back.inputs[i].gearState);
        }
        // Serialising the loaded clip again must give the same text, which also covers the fields
        // not compared one by one above.
        Assert.Equal(text, Json.Serialize(back));

        // Somewhere else and at rest when the replay starts: the clip puts the car back at its start.
        car.Inputs!.OverrideInputs(driver);
        driver.throttleInput = 0f;
        driver.brakeInput = 1f;
        Runtime.RunFrames(100, Step);
        recorder.Play();
        Assert.Equal(RecorderMode.Play, recorder.mode);
        Assert.True(car.Gearbox.overrideGear);
        float worst = 0f;
        // The frame run for k is compared with entry k, so the loop starts at 1 and makes 199
        // comparisons. The largest deviation is kept and judged after the loop, so the output
        // shows it even when the test passes.
        for (int k = 1; k < 200; k++)
        {
            Runtime.RunFrame(Step);
            worst = MathF.Max(worst, Vector3.Distance(car.Root.Transform.Position, clip.transforms[k].position));
        }
        _output.WriteLine($"largest deviation from the recorded path over 200 steps: {worst:F4} m");
        Assert.True(worst < 0.05f, $"replay strayed {worst} m from the recording");

        // A few more frames take the replay past its last entry. It must then end by itself and
        // release the gear and both input overrides.
        Runtime.RunFrames(3, Step);
        Assert.Equal(RecorderMode.Neutral, recorder.mode);
        Assert.False(car.Gearbox.overrideGear);
        Assert.False(car.Inputs!.overridePlayerInputs);
        Assert.False(car.Inputs.overrideExternalInputs);
    }

    [Fact]
    public void Recording_twice_without_a_step_saves_an_empty_clip_and_a_replay_started_while_recording_saves_nothing()
    {
        var (car, recorder, driver) = Car();
        Runtime.RunFrames(5, Step);
        // No frame runs between the two calls, so the clip has no steps. It is still saved, with
        // empty arrays rather than missing keys.
        recorder.Record();
        recorder.Record();
        Assert.Equal("{\"recordName\":\"0_Car\",\"inputs\":[],\"transforms\":[],\"rigids\":[]}", File.ReadAllText(Path.Combine(ReplayDir, "0_Car.json")));

        recorder.Record();
        Drive(car, driver, 10);
        // The current clip is the empty one: its replay ends at once, and the dropped recording is not saved.
        recorder.Play();
        Assert.Equal(RecorderMode.Neutral, recorder.mode);
        Runtime.RunFrames(3, Step);
        // Still the one file and the one record from the empty clip, so the ten driven steps left
        // nothing behind.
        Assert.Single(Directory.GetFiles(ReplayDir));
        Assert.Single(DYVO_Records.Instance!.records);
    }

    /// <summary>
    /// Each replaced character gives one underscore, so the length is kept: the five characters
    /// after "c" in the fifth row become five underscores. A null or empty name falls back to
    /// "record", and ".." loses its meaning as the parent folder. Digits, spaces and underscores
    /// pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("lap/one:two", "lap_one_two")]
    [InlineData("", "record")]
    [InlineData(null, "record")]
    [InlineData("..", "__")]
    [InlineData("a\\b|c?*\"<>", "a_b_c_____")]
    [InlineData("3_Demo Car", "3_Demo Car")]
    public void Unsafe_names_make_plain_file_names(string? name, string expected) =>
        Assert.Equal(expected, DYVO_RecordIO.MakeSafeFileName(name));

    [Fact]
    public void Of_two_files_with_one_name_only_the_first_listed_is_merged_and_unnamed_clips_always_are()
    {
        // The files must be in place before DYVO_Records.Instance is read below, because the
        // merged list is checked straight after.
        Directory.CreateDirectory(ReplayDir);
        File.WriteAllText(Path.Combine(ReplayDir, "a.json"), "{\"recordName\":\"lap\",\"inputs\":[{\"throttleInput\":0.25}]}");
        File.WriteAllText(Path.Combine(ReplayDir, "b.json"), "{\"recordName\":\"lap\",\"inputs\":[{\"throttleInput\":0.75}]}");
        File.WriteAllText(Path.Combine(ReplayDir, "c.json"), "{\"recordName\":\"\",\"unknownKey\":3}");
        File.WriteAllText(Path.Combine(ReplayDir, "d.json"), "{\"recordName\":\"\"}");
        // The order in which a folder lists its files is not guaranteed, so the test asks for it
        // instead of assuming that a.json comes first. The expected throttle, 0.25 or 0.75,
        // depends on the answer.
        string first = Path.GetFileName(Directory.EnumerateFiles(ReplayDir, "*.json").First(f => f.EndsWith("a.json") || f.EndsWith("b.json")));

        var records = DYVO_Records.Instance!;
        var laps = records.records.Where(c => c.recordName == "lap").ToList();
        Assert.Single(laps);
        Assert.Equal(first == "a.json" ? 0.25f : 0.75f, laps[0].inputs[0].throttleInput);
        Assert.Equal(2, records.records.Count(c => c.recordName == ""));
        Assert.True(DYVO_Records.diskRecordsMerged);
        // Four files less the second "lap" make three. Reading Instance again must not merge the
        // files a second time.
        Assert.Equal(4 - 1, DYVO_Records.Instance!.records.Count);
    }

    [Fact]
    public void A_new_recording_never_takes_another_recordings_name_or_file()
    {
        // A run that merged one file whose number the count lands on again (the file "0_Car.json" was deleted).
        Directory.CreateDirectory(ReplayDir);
        string kept = "{\"recordName\":\"1_Car\",\"inputs\":[{\"throttleInput\":0.5}],\"transforms\":[],\"rigids\":[]}";
        File.WriteAllText(Path.Combine(ReplayDir, "1_Car.json"), kept);
        var (_, recorder, _) = Car();
        Runtime.RunFrames(5, Step);
        recorder.Record();
        Runtime.RunFrames(3, Step);
        recorder.Record();

        // One clip was merged, so the count proposes "1_Car"; that name is taken and the next
        // number is used.
        Assert.Equal("2_Car", recorder.recorded!.recordName);
        Assert.Equal(kept, File.ReadAllText(Path.Combine(ReplayDir, "1_Car.json")));
        Assert.True(File.Exists(Path.Combine(ReplayDir, "2_Car.json")));

        // Two names that become one file name: the second goes beside the first; saving a clip again replaces its own file.
        var colon = new RecordedClip(Array.Empty<VehicleInput>(), Array.Empty<VehicleTransform>(), Array.Empty<VehicleVelocity>(), "a:b");
        var slash = new RecordedClip(Array.Empty<VehicleInput>(), Array.Empty<VehicleTransform>(), Array.Empty<VehicleVelocity>(), "a/b");
        // Both names turn into "a_b". The first clip gets a_b.json, the second a_b_2.json, and the
        // third call must find a_b.json as its clip's own file instead of moving on to a_b_3.json.
        DYVO_RecordIO.Save(colon);
        DYVO_RecordIO.Save(slash);
        DYVO_RecordIO.Save(colon);
        Assert.Contains("\"a:b\"", File.ReadAllText(Path.Combine(ReplayDir, "a_b.json")));
        Assert.Contains("\"a/b\"", File.ReadAllText(Path.Combine(ReplayDir, "a_b_2.json")));
        Assert.False(File.Exists(Path.Combine(ReplayDir, "a_b_3.json")));
    }

    [Fact]
    public void Corrupt_and_oversized_replay_files_are_skipped_with_a_warning()
    {
        Directory.CreateDirectory(ReplayDir);
        File.WriteAllText(Path.Combine(ReplayDir, "broken.json"), "{\"recordName\":\"x\",\"inputs\":[{");
        File.WriteAllText(Path.Combine(ReplayDir, "good.json"), "{\"recordName\":\"good\"}");
        File.WriteAllText(Path.Combine(ReplayDir, "nan.json"), "{\"recordName\":\"nan\",\"rigids\":[{\"velocity\":{\"x\":\"NaN\",\"y\":0,\"z\":0}}]}");
        // SetLength makes the file one byte longer than the limit without writing any content. The
        // using statement closes it at once, so it is not held open when LoadAll runs.
        using (var big = new FileStream(Path.Combine(ReplayDir, "huge.json"), FileMode.Create)) big.SetLength(DYVO_RecordIO.MaxFileBytes + 1);

        var clips = DYVO_RecordIO.LoadAll();

        Assert.Equal("good", Assert.Single(clips).recordName);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("DYVO_RecordIO: skipped replay file 'broken.json'"));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("DYVO_RecordIO: skipped replay file 'nan.json'"));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("DYVO_RecordIO: skipped replay file 'huge.json'") && w.Contains("64 MB"));
    }

    /// <summary>
    /// The bad value sits at index 1 in each row, so step 0 plays and step 1 must stop. The rows
    /// cover a velocity beyond the largest float (1e39 against about 3.4e38), an infinite steering
    /// value and a gear state of 9. These files do load; the numbers are refused only when the
    /// replay reaches them.
    /// </summary>
    [Theory]
    [InlineData("\"rigids\":[{\"velocity\":{\"x\":0,\"y\":0,\"z\":5}},{\"velocity\":{\"x\":1e39,\"y\":0,\"z\":5}}]", "\"inputs\":[{},{},{},{}]")]
    [InlineData("\"rigids\":[{},{},{},{}]", "\"inputs\":[{},{\"steerInput\":\"Infinity\"},{}]")]
    [InlineData("\"rigids\":[{},{},{},{}]", "\"inputs\":[{},{\"gearState\":9},{}]")]
    public void A_replay_frame_with_numbers_out_of_bounds_stops_the_replay_with_a_warning(string rigids, string inputs)
    {
        Directory.CreateDirectory(ReplayDir);
        File.WriteAllText(Path.Combine(ReplayDir, "bad.json"), "{\"recordName\":\"bad\"," + inputs + ",\"transforms\":[{\"position\":{\"x\":0,\"y\":0.2,\"z\":0}}]," + rigids + "}");
        var (car, recorder, _) = Car();
        Runtime.RunFrames(25, Step);
        var clip = DYVO_Records.Instance!.records.Single(c => c.recordName == "bad");

        recorder.Play(clip);
        Runtime.RunFrames(4, Step);

        Assert.Equal(RecorderMode.Neutral, recorder.mode);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("DYVO_Recorder: replay of 'bad' stopped at step 1"));
        // The bad frame must not have reached the body: one non-finite velocity would spread to
        // the position in the following physics steps.
        Assert.True(Vec.IsFinite(car.Body.velocity) && Vec.IsFinite(car.Root.Transform.Position));
        Assert.False(car.Gearbox.overrideGear);
        Assert.False(car.Inputs!.overridePlayerInputs);
    }

    [Fact]
    public void Disabling_the_recorder_during_a_replay_gives_the_car_back()
    {
        var (car, recorder, driver) = Car();
        Runtime.RunFrames(5, Step);
        recorder.Record();
        Drive(car, driver, 30);
        recorder.Record();
        recorder.Play();
        Runtime.RunFrames(5, Step);

        // Five of the 30 steps have played, so the replay is still under way. No frame runs after
        // this line, so the release has to happen within the disabling itself.
        recorder.enabled = false;

        Assert.Equal(RecorderMode.Neutral, recorder.mode);
        Assert.False(car.Gearbox.overrideGear);
        Assert.False(car.Inputs!.overridePlayerInputs);
    }
}
