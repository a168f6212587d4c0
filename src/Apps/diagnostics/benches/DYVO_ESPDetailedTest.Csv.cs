using System.Globalization;
using System.Text;
using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace Dyvo.Apps.Diagnostics;

// The samples of the last measured phase as a CSV file for other programs: fixed decimals with a point
// whatever the locale, a line feed after every line, UTF-8 without a byte-order mark.
public partial class DYVO_ESPDetailedTest
{
    /// <summary>Folder of the CSV files under the data folder.</summary>
    public const string CsvFolder = "DYVO_ESP_Tests";

    public const string CsvHeader = "time,speed_kmh,yaw_actual_degS,yaw_ref_degS,yaw_error_degS,beta_deg,beta_rate_degS,max_brake_Nm,active_wheel,esp,"
                                    + "esp_indicator,is_oversteer,abs,tcs,steer_deg,throttle,brake,drift_deg,fl_motor,fr_motor,rl_motor,rr_motor";

    /// <summary>
    /// Writes the samples to "dyvo_esp_" + label + the local time + ".csv" (a count added when that name is
    /// taken); nothing but "(no samples)" without samples. A file that cannot be written throws, the path kept.
    /// </summary>
    public void ExportSamplesCSV(string label)
    {
        if (samples.Count == 0)
        {
            lastCsvPath = "(no samples)";
            return;
        }
        string folder = DataFolder.Combine(CsvFolder);
        Directory.CreateDirectory(folder);
        string path = BenchFiles.FreePath(folder, "dyvo_esp_" + label + "_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture), ".csv");
        if (!AtomicFile.TryWriteAllText(path, BuildCsv(samples), out string? error)) throw new IOException(error);
        lastCsvPath = path;
        Log.Info("[DYVO_ESPDetailedTest] Exported " + samples.Count + " samples to: " + path);
    }

    // An export from a scenario's end: a failure is logged and the run goes on, so the bench always unlocks.
    private void TryExportCsv(string label)
    {
        try
        {
            ExportSamplesCSV(label);
        }
        catch (Exception e)
        {
            Log.Error("[DYVO_ESPDetailedTest] Could not export the " + label + " samples: " + e.Message);
        }
    }

    /// <summary>The header line and one line per sample, each ending with a line feed.</summary>
    public static string BuildCsv(IReadOnlyList<Sample> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(CsvHeader.Length + 1 + rows.Count * 160);
        sb.Append(CsvHeader).Append('\n');
        foreach (var s in rows)
        {
            sb.Append(s.time.ToString("F4", inv)).Append(',')
              .Append(s.speed.ToString("F2", inv)).Append(',')
              .Append(s.yawActualDegS.ToString("F3", inv)).Append(',')
              .Append(s.yawRefDegS.ToString("F3", inv)).Append(',')
              .Append(s.yawErrorDegS.ToString("F3", inv)).Append(',')
              .Append(s.sideslipDeg.ToString("F3", inv)).Append(',')
              .Append(s.sideslipRateDegS.ToString("F3", inv)).Append(',')
              .Append(s.maxBrakeNm.ToString("F1", inv)).Append(',')
              .Append(s.activeWheelIndex.ToString(inv)).Append(',')
              .Append(Bit(s.espEngaged)).Append(',')
              .Append(Bit(s.espIndicator)).Append(',')
              .Append(Bit(s.isOversteer)).Append(',')
              .Append(Bit(s.absEngaged)).Append(',')
              .Append(Bit(s.tcsEngaged)).Append(',')
              .Append(s.steerAngle.ToString("F2", inv)).Append(',')
              .Append(s.throttleInput.ToString("F3", inv)).Append(',')
              .Append(s.brakeInput.ToString("F3", inv)).Append(',')
              .Append(s.driftAngle.ToString("F3", inv)).Append(',')
              .Append(s.frontLeftMotor.ToString("F1", inv)).Append(',')
              .Append(s.frontRightMotor.ToString("F1", inv)).Append(',')
              .Append(s.rearLeftMotor.ToString("F1", inv)).Append(',')
              .Append(s.rearRightMotor.ToString("F1", inv)).Append('\n');
        }
        return sb.ToString();

        static char Bit(bool value) => value ? '1' : '0';
    }
}
