using System.Globalization;
using System.Text;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

// The suite's JSON report: a fixed layout written line by line, numbers with a point whatever the locale, so
// runs on different presets, vehicles and builds compare outside the application. What the report says about
// the run (template, preset, scene) is taken when the suite runs, not when the file is written.
public partial class DYVO_BehaviorTest
{
    /// <summary>Folder of the reports under the data folder.</summary>
    public const string ReportFolder = "DYVO_BehaviorTests";
    private const string VehicleTemplateKey = "vehiclePrefab";
    private const string NoTemplate = "(none)";

    [NotAuthored] private Suite _runSuite = Suite.None;
    [NotAuthored] private (bool overridden, int index)? _presetBefore;
    // The run's circumstances, recorded as the suite starts driving.
    [NotAuthored] private string _runTemplate = NoTemplate;
    [NotAuthored] private string _runScenePath = "";
    [NotAuthored] private string? _runBehavior;

    /// <summary>Template name, scene and preset as they are now: what the results about to be gathered ran with.</summary>
    private void RecordRun()
    {
        var templates = DYVO_DemoVehicles.Instance?.vehicles;
        string template = templates is not null && selectedVehicleIndex >= 0 && selectedVehicleIndex < templates.Length
                          && EngineObject.IsAlive(templates[selectedVehicleIndex])
            ? templates[selectedVehicleIndex]!.SceneObject.Name
            : NoTemplate;
        RecordRun(template, Runtime.Current?.ActiveScene is { } scene ? scene.Path : "", Alive?.GetVehicleBehaviorType());
    }

    /// <summary>
    /// Records what the results that follow ran with: the template's name, the scene's path and the preset's
    /// values, copied now so that later changes to the preset do not reach the report.
    /// </summary>
    public void RecordRun(string template, string scenePath, DYVO_Settings.BehaviorType? preset)
    {
        _runTemplate = template;
        _runScenePath = scenePath;
        if (preset is null) _runBehavior = null;
        else
        {
            var lines = new StringBuilder();
            AppendBehaviorJson(lines, preset, 4, CultureInfo.InvariantCulture);
            _runBehavior = lines.ToString();
        }
    }

    /// <summary>
    /// The report of the suite run by a suite routine: a file that cannot be written is logged and leaves the
    /// bench as it is, so the suite still ends and unlocks it.
    /// </summary>
    private void TryExport(Suite suite)
    {
        try
        {
            ExportReport(suite);
        }
        catch (Exception e)
        {
            Log.Error("[DYVO_BehaviorTest] Could not export the " + suite + " report: " + e.Message);
        }
    }

    /// <summary>Writes the report of the current results under <paramref name="suite"/>; nothing without results.</summary>
    public void ExportReport(Suite suite)
    {
        if (results.Count == 0)
        {
            lastReportPath = "(no results)";
            return;
        }
        string folder = DataFolder.Combine(ReportFolder);
        Directory.CreateDirectory(folder);
        string path = BenchFiles.FreePath(folder,
            "dyvo_behavior_" + suite.ToString().ToLowerInvariant() + "_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture), ".json");
        if (!AtomicFile.TryWriteAllText(path, BuildReportJson(suite), out string? error))
            throw new IOException(error);
        lastReportPath = path;
        lastReportSuite = suite;
        Log.Info("[DYVO_BehaviorTest] Exported " + suite + " report (" + results.Count + " tests) to: " + path);
    }

    /// <summary>The report document of the current results, stamped with the present time.</summary>
    public string BuildReportJson(Suite suite) => BuildReportJson(suite, DateTime.UtcNow);

    /// <summary>The report document of the current results, stamped with <paramref name="utcTime"/>.</summary>
    public string BuildReportJson(Suite suite, DateTime utcTime)
    {
        int passed = 0;
        foreach (var r in results) if (r.passed) passed++;
        var sb = new StringBuilder();
        sb.Append("{\n");
        Line(sb, 2, "schemaVersion", JsonInt(1));
        Line(sb, 2, "timestamp", JsonStr(utcTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)));
        Line(sb, 2, "dyvoVersion", JsonStr(DYVO_Version.version));
        Line(sb, 2, "scenePath", JsonStr(_runScenePath));
        Line(sb, 2, VehicleTemplateKey, JsonStr(_runTemplate));
        Line(sb, 2, "suite", JsonStr(suite.ToString()));
        Line(sb, 2, "summary", "{ " + JsonStr("passed") + ": " + JsonInt(passed) + ", " + JsonStr("failed") + ": " + JsonInt(results.Count - passed)
                               + ", " + JsonStr("total") + ": " + JsonInt(results.Count) + " }");
        if (_runBehavior is null) Line(sb, 2, "behavior", "null");
        else
        {
            sb.Append("  ").Append(JsonStr("behavior")).Append(": {\n");
            sb.Append(_runBehavior);
            sb.Append("  },\n");
        }
        sb.Append("  ").Append(JsonStr("tests")).Append(": [\n");
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            sb.Append("    {\n");
            Line(sb, 6, "name", JsonStr(r.testName));
            Line(sb, 6, "suite", JsonStr(r.suite.ToString()));
            Line(sb, 6, "passed", JsonBool(r.passed));
            Line(sb, 6, "summary", JsonStr(r.summary));
            Line(sb, 6, "detail", JsonStr(r.detail));
            sb.Append("      ").Append(JsonStr("metrics")).Append(": {");
            if (r.metrics.Count == 0) sb.Append("}\n");
            else
            {
                sb.Append('\n');
                int m = 0;
                foreach (var (key, value) in r.metrics)
                    sb.Append("        ").Append(JsonStr(key)).Append(": ").Append(JsonFloat(value)).Append(++m < r.metrics.Count ? ",\n" : "\n");
                sb.Append("      }\n");
            }
            sb.Append(i < results.Count - 1 ? "    },\n" : "    }\n");
        }
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, int indent, string key, string value) =>
        sb.Append(' ', indent).Append(JsonStr(key)).Append(": ").Append(value).Append(",\n");

    // ---- value encodings ----

    /// <summary>A JSON string; null for a missing text. Characters beyond the control range are written as they are.</summary>
    public static string JsonStr(string? text)
    {
        if (text is null) return "null";
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A JSON number with at most six decimals and a point whatever the locale; null for NaN and infinities.</summary>
    public static string JsonFloat(float value) => JsonFloat(value, CultureInfo.InvariantCulture);

    private static string JsonFloat(float value, IFormatProvider format)
    {
        if (!float.IsFinite(value)) return "null";
        string text = value.ToString("0.######", format);
        // A tiny negative value rounds to zero: no "-0" in the file.
        return text == "-0" ? "0" : text;
    }

    public static string JsonInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string JsonBool(bool value) => value ? "true" : "false";

    /// <summary>The 63 members of a handling preset, one a line at <paramref name="indent"/>, the last without a comma.</summary>
    public static void AppendBehaviorJson(StringBuilder sb, DYVO_Settings.BehaviorType b, int indent, IFormatProvider format)
    {
        AppendField(sb, indent, "name", b.behaviorName, true);
        AppendField(sb, indent, "abs", b.ABS, true);
        AppendField(sb, indent, "esp", b.ESP, true);
        AppendField(sb, indent, "tcs", b.TCS, true);
        AppendField(sb, indent, "steeringHelper", b.steeringHelper, true);
        AppendField(sb, indent, "tractionHelper", b.tractionHelper, true);
        AppendField(sb, indent, "angularDragHelper", b.angularDragHelper, true);
        AppendField(sb, indent, "differentialType", b.differentialType.ToString(), true);
        AppendField(sb, indent, "steeringSensitivity", b.steeringSensitivity, format, true);
        AppendField(sb, indent, "counterSteering", b.counterSteering, true);
        AppendField(sb, indent, "limitSteering", b.limitSteering, true);
        AppendField(sb, indent, "counterSteeringMin", b.counterSteeringMinimum, format, true);
        AppendField(sb, indent, "counterSteeringMax", b.counterSteeringMaximum, format, true);
        AppendField(sb, indent, "steeringSpeedMin", b.steeringSpeedMinimum, format, true);
        AppendField(sb, indent, "steeringSpeedMax", b.steeringSpeedMaximum, format, true);
        AppendField(sb, indent, "steeringHelperStrengthMin", b.steeringHelperStrengthMinimum, format, true);
        AppendField(sb, indent, "steeringHelperStrengthMax", b.steeringHelperStrengthMaximum, format, true);
        AppendField(sb, indent, "tractionHelperStrengthMin", b.tractionHelperStrengthMinimum, format, true);
        AppendField(sb, indent, "tractionHelperStrengthMax", b.tractionHelperStrengthMaximum, format, true);
        AppendField(sb, indent, "angularDragHelperMin", b.angularDragHelperMinimum, format, true);
        AppendField(sb, indent, "angularDragHelperMax", b.angularDragHelperMaximum, format, true);
        AppendField(sb, indent, "suspensionSpringMultiplier", b.suspensionSpringMultiplier, format, true);
        AppendField(sb, indent, "suspensionDamperMultiplier", b.suspensionDamperMultiplier, format, true);
        AppendField(sb, indent, "antiRollMinimum", b.antiRollMinimum, format, true);
        AppendField(sb, indent, "angularDrag", b.angularDrag, format, true);
        AppendField(sb, indent, "gearShiftingThreshold", b.gearShiftingThreshold, format, true);
        AppendField(sb, indent, "gearShiftingDelayMin", b.gearShiftingDelayMinimum, format, true);
        AppendField(sb, indent, "gearShiftingDelayMax", b.gearShiftingDelayMaximum, format, true);
        AppendField(sb, indent, "forwardExtremumSlip_F", b.forwardExtremumSlip_F, format, true);
        AppendField(sb, indent, "forwardExtremumValue_F", b.forwardExtremumValue_F, format, true);
        AppendField(sb, indent, "forwardAsymptoteSlip_F", b.forwardAsymptoteSlip_F, format, true);
        AppendField(sb, indent, "forwardAsymptoteValue_F", b.forwardAsymptoteValue_F, format, true);
        AppendField(sb, indent, "forwardExtremumSlip_R", b.forwardExtremumSlip_R, format, true);
        AppendField(sb, indent, "forwardExtremumValue_R", b.forwardExtremumValue_R, format, true);
        AppendField(sb, indent, "forwardAsymptoteSlip_R", b.forwardAsymptoteSlip_R, format, true);
        AppendField(sb, indent, "forwardAsymptoteValue_R", b.forwardAsymptoteValue_R, format, true);
        AppendField(sb, indent, "sidewaysExtremumSlip_F", b.sidewaysExtremumSlip_F, format, true);
        AppendField(sb, indent, "sidewaysExtremumValue_F", b.sidewaysExtremumValue_F, format, true);
        AppendField(sb, indent, "sidewaysAsymptoteSlip_F", b.sidewaysAsymptoteSlip_F, format, true);
        AppendField(sb, indent, "sidewaysAsymptoteValue_F", b.sidewaysAsymptoteValue_F, format, true);
        AppendField(sb, indent, "sidewaysExtremumSlip_R", b.sidewaysExtremumSlip_R, format, true);
        AppendField(sb, indent, "sidewaysExtremumValue_R", b.sidewaysExtremumValue_R, format, true);
        AppendField(sb, indent, "sidewaysAsymptoteSlip_R", b.sidewaysAsymptoteSlip_R, format, true);
        AppendField(sb, indent, "sidewaysAsymptoteValue_R", b.sidewaysAsymptoteValue_R, format, true);
        AppendField(sb, indent, "driftMode", b.driftMode, true);
        AppendField(sb, indent, "driftAngleLimiter", b.driftAngleLimiter, true);
        AppendField(sb, indent, "driftAngleLimit", b.driftAngleLimit, format, true);
        AppendField(sb, indent, "driftAngleCorrectionFactor", b.driftAngleCorrectionFactor, format, true);
        AppendField(sb, indent, "driftYawTorqueMultiplier", b.driftYawTorqueMultiplier, format, true);
        AppendField(sb, indent, "driftForwardForceMultiplier", b.driftForwardForceMultiplier, format, true);
        AppendField(sb, indent, "driftSidewaysForceMultiplier", b.driftSidewaysForceMultiplier, format, true);
        AppendField(sb, indent, "driftMinSpeed", b.driftMinSpeed, format, true);
        AppendField(sb, indent, "driftFullForceSpeed", b.driftFullForceSpeed, format, true);
        AppendField(sb, indent, "driftThrottleYawFactor", b.driftThrottleYawFactor, format, true);
        AppendField(sb, indent, "driftRearSidewaysStiffnessMin", b.driftRearSidewaysStiffnessMin, format, true);
        AppendField(sb, indent, "driftRearForwardStiffnessMin", b.driftRearForwardStiffnessMin, format, true);
        AppendField(sb, indent, "driftFrontSidewaysStiffnessMin", b.driftFrontSidewaysStiffnessMin, format, true);
        AppendField(sb, indent, "driftFrictionResponseSpeed", b.driftFrictionResponseSpeed, format, true);
        AppendField(sb, indent, "driftFrictionRecoverySpeed", b.driftFrictionRecoverySpeed, format, true);
        AppendField(sb, indent, "driftMaxAngularVelocity", b.driftMaxAngularVelocity, format, true);
        AppendField(sb, indent, "driftCounterSteerRecoveryBoost", b.driftCounterSteerRecoveryBoost, format, true);
        AppendField(sb, indent, "driftMomentumMaintenanceForce", b.driftMomentumMaintenanceForce, format, true);
        AppendField(sb, indent, "driftForceSmoothing", b.driftForceSmoothing, format, false);
    }

    public static void AppendField(StringBuilder sb, int indent, string key, string? value, bool comma) => Field(sb, indent, key, JsonStr(value), comma);

    public static void AppendField(StringBuilder sb, int indent, string key, bool value, bool comma) => Field(sb, indent, key, JsonBool(value), comma);

    public static void AppendField(StringBuilder sb, int indent, string key, float value, IFormatProvider format, bool comma) =>
        Field(sb, indent, key, JsonFloat(value, format), comma);

    private static void Field(StringBuilder sb, int indent, string key, string value, bool comma) =>
        sb.Append(' ', indent).Append(JsonStr(key)).Append(": ").Append(value).Append(comma ? ",\n" : "\n");
}
