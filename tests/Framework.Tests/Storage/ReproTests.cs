/*
 * Damages one stored value per row, drives the demo car for two seconds on the result and writes
 * the speed, position and fixed step, or the exception, to the test output. The edit comes before
 * the drive starts the scene manager and builds the car, so both meet the changed files. Nothing
 * is asserted: an exception during the drive becomes a line of output, while one thrown by the
 * edit itself still fails the row.
 */
using System.Text.Json.Nodes;
using Dyvo.Platform;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Storage;

public class ReproTests : StoredInputRig
{
    private readonly ITestOutputHelper _out;
    public ReproTests(ITestOutputHelper o) => _out = o;

    public static TheoryData<string> Rows => new() { "none", "angularDragNaN", "spring1e30", "curveNaN", "spring1000", "antiroll1e9", "step0", "stepNaN", "step1e30", "frictionsEmpty", "frictionsNull", "frictionsNullEntry", "stiff1e30", "stiffNeg", "damp1e30", "wrongType" };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Repro(string row)
    {
        // "none" matches no case and so drives on the unedited assets, which gives figures to
        // compare the others with. A new row needs a case here as well, or it runs just as "none"
        // does.
        switch (row)
        {
            // NaN is written as text because JSON has no number for it.
            case "angularDragNaN": Edit("DYVO_Settings", s => Preset(s)["angularDrag"] = "NaN"); break;
            case "spring1e30": Edit("DYVO_Settings", s => Preset(s)["suspensionSpringMultiplier"] = 1e30); break;
            case "curveNaN": Edit("DYVO_Settings", s => Preset(s)["steeringCurve"]!["keys"]![1]!["value"] = "NaN"); break;
            case "spring1000": Edit("DYVO_Settings", s => Preset(s)["suspensionSpringMultiplier"] = 1000); break;
            case "antiroll1e9": Edit("DYVO_Settings", s => Preset(s)["antiRollMinimum"] = 1e9); break;
            case "step0": Edit("DYVO_Settings", s => s["fixedTimeStep"] = 0); break;
            case "stepNaN": Edit("DYVO_Settings", s => s["fixedTimeStep"] = "NaN"); break;
            case "step1e30": Edit("DYVO_Settings", s => s["fixedTimeStep"] = 1e30); break;
            case "frictionsEmpty": Edit("DYVO_GroundMaterials", g => g["frictions"] = new JsonArray()); break;
            case "frictionsNull": Edit("DYVO_GroundMaterials", g => g["frictions"] = null); break;
            // The cast makes a list holding one null; a bare null would not be taken as an
            // element.
            case "frictionsNullEntry": Edit("DYVO_GroundMaterials", g => g["frictions"] = new JsonArray((JsonNode?)null)); break;
            case "stiff1e30": Edit("DYVO_GroundMaterials", g => g["frictions"]![0]!["forwardStiffness"] = 1e30); break;
            case "stiffNeg": Edit("DYVO_GroundMaterials", g => g["frictions"]![0]!["forwardStiffness"] = -5); break;
            case "damp1e30": Edit("DYVO_GroundMaterials", g => g["frictions"]![0]!["damp"] = 1e30); break;
            case "wrongType": Edit("DYVO_Settings", s => s["maxFPS"] = "fast"); break;
        }
        string result;
        try
        {
            float v = DriveSeconds(2f);
            var p = Car_!.Root.Transform.Position;
            result = $"{v:0.0} km/h at {p} step {Time.FixedDeltaTime}";
        }
        catch (Exception e) { result = "EXC " + e.GetType().Name + ": " + e.Message.Split('\n')[0]; }
        _out.WriteLine($"{row}: {result}; warnings: {string.Join(" | ", Logs.Warnings)} errors: {string.Join(" | ", Logs.Errors)}");
    }
}
