/*
 * Checks that a car's damage survives being saved to the preferences store and loaded back, and
 * that a snapshot which does not fit the car is refused whole. DentedAndSaved supplies a car with
 * dents, pushed wheels and one flat tyre, already stored as JSON under Key. Tests then repair the
 * car, edit the stored text or change the mesh before calling Load, and compare the state with
 * arrays taken earlier. DamageStamp and the log show whether a load took effect, since a refused
 * one must leave the stamp alone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class SnapshotTests : DamageTest
{
    /// <summary>
    /// The vehicle's object name followed by a fixed suffix, so it only matches a car built under
    /// the default name PlayerCar.
    /// </summary>
    private const string Key = "PlayerCar_DamageData";

    /// <summary>
    /// The hits land in the car's first second, so wheels may be pushed out of place but stay
    /// attached. The frame before Save lets the dents and wheel poses reach the meshes and
    /// transforms that tests compare with the stored state.
    /// </summary>
    private DemoCar DentedAndSaved()
    {
        var car = Resting(c => c.Damage!.wheelDamageMultiplier = 3f);
        Hit(car, new Vector3(-1.2f, 0.3f, 1.3f), 100000f);
        Hit(car, new Vector3(0.9f, 0.6f, -1.6f), 40000f);
        car.Wheels[3].Deflate();
        Frames(1);
        DamageOf(car).Save();
        return car;
    }

    /// <summary>
    /// Only raises the request; the repair happens in the frames that run steps, so passing null
    /// leaves it pending.
    /// </summary>
    private static void Repair(DemoCar car, Action? run)
    {
        DamageOf(car).repairNow = true;
        run?.Invoke();
    }

    [Fact]
    public void Save_then_load_reproduces_the_dented_meshes_wheels_health_and_tyres_bit_for_bit()
    {
        var car = DentedAndSaved();
        var damage = DamageOf(car);
        var dented = Vertices(car);
        var normals = Normals(car);
        var wheelPositions = car.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        // Cloned so that the repair and the load cannot alter the expected values through a shared
        // array.
        var health = (float[])damage.zoneHealth!.Clone();
        Assert.Contains(Logs.Messages, m => m == "Damage Saved For PlayerCar");

        // Returns the car to its authored state first; otherwise a Load that did nothing would
        // still match the dented arrays.
        Repair(car, () => Frames(1));
        Assert.NotEqual(dented, Vertices(car));
        Assert.False(car.Wheels[3].deflated);

        // As after a restart: the store is read back from its file.
        Preferences.Reload();
        int stamp = damage.DamageStamp, damagedEvents = 0;
        DYVO_Events.OnDYVODamaged += _ => damagedEvents++;
        damage.Load();
        Assert.Equal(dented, Vertices(car));
        Assert.Equal(normals, Normals(car));
        Assert.Equal(wheelPositions, car.Wheels.Select(w => w.Transform.LocalPosition).ToArray());
        Assert.Equal(health, damage.zoneHealth);
        Assert.True(car.Wheels[3].deflated);
        // The tyre is fully down straight after Load, with no frame run to let it sink gradually.
        Assert.Equal(1f, car.Wheels[3].deflationT);
        // One mark for the load, one for the tyre it let down again.
        Assert.Equal(stamp + 2, damage.DamageStamp);
        Assert.Equal(1, damagedEvents);
        Assert.Contains(Logs.Messages, m => m == "Damage data loaded on vehicle named: PlayerCar");

        // The loaded state is the authored state's dents, so a repair brings back the authored body.
        Repair(car, () => Frames(1));
        Assert.Equal(DYVO_Damage.RepairRoute.LegacySameFrame, damage.LastRepairRoute);
    }

    /// <summary>
    /// Pins the stored layout, because renaming or reordering a field would change saves that
    /// already exist. The array comparisons depend on order, and the parsed object lists its keys
    /// as they stand in the text.
    /// </summary>
    [Fact]
    public void The_stored_json_has_its_keys_in_order_and_vectors_as_objects()
    {
        DentedAndSaved();
        var root = JsonNode.Parse(Preferences.GetString(Key))!.AsObject();
        Assert.Equal(new[] { "originalMeshData", "damagedMeshData", "originalWheelData", "damagedWheelData", "lightData", "dataVersion", "zoneHealth", "partData", "wheelDeflated" },
            root.Select(p => p.Key).ToArray());
        Assert.Equal(1, (int)root["dataVersion"]!);
        var vertex = root["damagedMeshData"]![0]!["meshVerts"]![0]!.AsObject();
        Assert.Equal(new[] { "x", "y", "z" }, vertex.Select(p => p.Key).ToArray());
        var pose = root["originalWheelData"]![0]!.AsObject();
        Assert.Equal(new[] { "wheelPosition", "wheelRotation" }, pose.Select(p => p.Key).ToArray());
        Assert.Equal(new[] { "x", "y", "z", "w" }, pose["wheelRotation"]!.AsObject().Select(p => p.Key).ToArray());
        // Only the last wheel was deflated by DentedAndSaved, which also shows that the flags
        // follow wheel order.
        Assert.Equal(new[] { false, false, false, true }, root["wheelDeflated"]!.AsArray().Select(n => (bool)n!).ToArray());
    }

    public static TheoryData<string, string> BadSnapshots => new()
    {
        // what is wrong, and the telling words of the warning (or, for text that does not parse, the error)
        { "short authored array", "doesn't match the current rig" },
        { "short dented array", "doesn't match the current rig" },
        { "missing authored entry", "doesn't match the current rig" },
        { "other wheel count", "doesn't match the current rig" },
        { "not-a-number health", "not finite" },
        { "overflowing vertex", "not finite" },
        { "infinite wheel", "not finite" },
        { "named number in a vector", "Damage data couldn't found on the vehicle named: PlayerCar!" },
    };

    /// <summary>
    /// Each case spoils one thing in a valid snapshot. The car is repaired beforehand, so its
    /// shape, wheels and health are all at their authored values and anything leaking in from the
    /// refused data would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSnapshots))]
    public void A_bad_snapshot_is_refused_and_the_stored_entry_kept(string fault, string warning)
    {
        var car = DentedAndSaved();
        var damage = DamageOf(car);
        Repair(car, () => Frames(1));
        var root = JsonNode.Parse(Preferences.GetString(Key))!.AsObject();
        switch (fault)
        {
            case "short authored array": root["originalMeshData"]![0]!["meshVerts"]!.AsArray().RemoveAt(0); break;
            case "short dented array": root["damagedMeshData"]![0]!["meshVerts"]!.AsArray().RemoveAt(7); break;
            case "missing authored entry": root["originalMeshData"]![0] = null; break;
            // Both lists are shortened, so they agree with each other and only the comparison with
            // the car's four wheels can fail.
            case "other wheel count": root["damagedWheelData"]!.AsArray().RemoveAt(3); root["originalWheelData"]!.AsArray().RemoveAt(3); break;
            // A named number is readable in the health array and is caught by the finite check;
            // the same text inside a vector, in the last case, fails while parsing and gives the
            // other message.
            case "not-a-number health": root["zoneHealth"]![1] = "NaN"; break;
            // 1e39 is valid JSON but beyond the float maximum of about 3.4e38, so it turns
            // infinite only when read. Parsing it from text keeps the number as written.
            case "overflowing vertex": root["damagedMeshData"]![0]!["meshVerts"]![5]!["y"] = JsonNode.Parse("1e39"); break;
            case "infinite wheel": root["damagedWheelData"]![2]!["wheelPosition"]!["x"] = JsonNode.Parse("-1e39"); break;
            case "named number in a vector": root["originalWheelData"]![1]!["wheelRotation"]!["w"] = "NaN"; break;
        }
        string stored = root.ToJsonString();
        Preferences.SetString(Key, stored);
        var authored = Vertices(car);
        var wheels = car.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        int stamp = damage.DamageStamp;

        damage.Load();
        Frames(1);
        // Accepts warnings and errors alike, since the parse failure is logged differently from
        // the refusals.
        Assert.Contains(Logs.Entries, e => e.Level != LogLevel.Info && e.Message.Contains(warning));
        Assert.Equal(stored, Preferences.GetString(Key));
        Assert.Equal(authored, Vertices(car));
        Assert.Equal(wheels, car.Wheels.Select(w => w.Transform.LocalPosition).ToArray());
        Assert.Equal(stamp, damage.DamageStamp);
        Assert.All(damage.zoneHealth!, h => Assert.Equal(100f, h));

        // The car still dents and repairs as before: nothing of the refused snapshot was taken in.
        Hit(car, new Vector3(0f, 0.6f, 2.1f), 60000f);
        Frames(1);
        Repair(car, () => Frames(1));
        // Would fail if the refused authored vertices had replaced the real ones, because a repair
        // returns to that stored shape.
        Assert.Equal(authored, Vertices(car));
    }

    [Fact]
    public void Loading_without_a_save_or_after_delete_warns_and_changes_nothing()
    {
        var car = DentedAndSaved();
        var damage = DamageOf(car);
        damage.Delete();
        Assert.False(Preferences.HasKey(Key));
        int stamp = damage.DamageStamp;
        damage.Load();
        Assert.Contains("No saved damage data found for key 'PlayerCar_DamageData'.", Logs.Warnings);
        Assert.Equal(stamp, damage.DamageStamp);
    }

    /// <summary>
    /// The mesh grows after the save, so the snapshot is one vertex short. The refusal must leave
    /// the grown mesh as it is, extra vertex included.
    /// </summary>
    [Fact]
    public void A_snapshot_from_a_body_that_gained_a_vertex_is_refused()
    {
        var car = DentedAndSaved();
        var damage = DamageOf(car);
        var mesh = car.BodyMesh.sharedMesh!;
        var grown = mesh.vertices.Append(Vector3.Zero).ToArray();
        mesh.SetVertices(grown);
        damage.Load();
        Assert.Contains(Logs.Warnings, w => w == "Saved damage data doesn't match the current rig of vehicle 'PlayerCar' (mesh/wheel layout changed since save). Skipping load; vehicle left intact.");
        Assert.Equal(grown, mesh.vertices);
    }

    /// <summary>
    /// The third car has a key of its own, and exactly one warning is expected for the pair, not
    /// one per vehicle.
    /// </summary>
    [Fact]
    public void Two_live_vehicles_on_one_key_are_warned_about()
    {
        Resting(name: "Twin");
        Resting(name: "Twin", position: new Vector3(10f, 0.2f, 0f));
        Resting(name: "Other", position: new Vector3(-10f, 0.2f, 0f));
        Assert.Single(Logs.Warnings, w => w.Contains("share the damage snapshot key 'Twin_DamageData'"));
    }

    [Fact]
    public void A_load_that_replaces_the_authored_shape_rebuilds_the_nearest_vertex_trees()
    {
        var car = DentedAndSaved();
        var damage = DamageOf(car);
        // The hits have already built a tree over the old shape; without one, a stale tree could
        // not be detected.
        Assert.NotNull(damage.octrees![0]);
        // The same body authored 3 m further forward (as a re-authored mesh with the same vertex count would be).
        var root = JsonNode.Parse(Preferences.GetString(Key))!.AsObject();
        // Both shapes move by the same 3 m, so the dents between them keep their size and the
        // vertex counts still match the car.
        foreach (var key in new[] { "originalMeshData", "damagedMeshData" })
            foreach (var vertex in root[key]![0]!["meshVerts"]!.AsArray())
                vertex!["z"] = (float)vertex["z"]! + 3f;
        Preferences.SetString(Key, root.ToJsonString());
        damage.Load();
        var shifted = damage.originalMeshData![0].meshVerts;

        // A hit at the shifted nose is 3 m from every vertex the old tree knew, but on the new authored shape.
        int nose = 0;
        // Picks the vertex furthest forward on the new shape.
        for (int i = 1; i < shifted.Length; i++) if (shifted[i].Z > shifted[nose].Z) nose = i;
        var before = (Vector3[])damage.damagedMeshData![0].meshVerts.Clone();
        Hit(car, shifted[nose], 40000f);
        // If the old tree were still used, the hit would find no vertex within reach and the nose
        // would stay where it was.
        Assert.NotEqual(before[nose], damage.damagedMeshData[0].meshVerts[nose]);
    }
}
