using Dyvo.Platform;
using static HalvekGames.DYVO.DYVO_Recorder;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored clips: the asset "DYVO_Records", with the replay files found on disk merged in once per run on
/// first use. Clips recorded during the run are appended here as well as written to disk.
/// </summary>
public sealed class DYVO_Records
{
    public const string AssetName = "DYVO_Records";

    private static readonly DYVO_StoredAsset<DYVO_Records> slot = new(AssetName, defaultsWhenMissing: false);

    public List<RecordedClip> records = new();

    /// <summary>True once the replay files on disk were merged into the asset in this run.</summary>
    public static bool diskRecordsMerged;

    /// <summary>The loaded asset, or nothing while it is not loaded.</summary>
    public static DYVO_Records? instance => slot.Kept;

    /// <summary>The asset, loaded on first use (nothing when absent); the first use in a run merges the replay files.</summary>
    public static DYVO_Records? Instance
    {
        get
        {
            var records = slot.Get();
            if (records is null) return null;
            records.records ??= new();
            if (!diskRecordsMerged)
            {
                diskRecordsMerged = true;
                records.DropBrokenClips();
                records.MergeDiskRecords();
            }
            return records;
        }
    }

    // The asset is stored input as much as a replay file: a clip with a hole in its frames is refused as a file is.
    private void DropBrokenClips()
    {
        for (int i = records.Count - 1; i >= 0; i--)
        {
            string? hole = records[i] is { } clip ? DYVO_RecordedFrames.MissingFrame(clip) : "the clip";
            if (hole is null) continue;
            Log.Warning($"DYVO: stored asset '{AssetName}': clip {i} ('{records[i]?.recordName}') is left out: {hole} is null.");
            records.RemoveAt(i);
        }
    }

    /// <summary>
    /// Appends the clips found on disk in load order, except one whose name a clip already here (or one appended
    /// before it) uses; clips without a name are always appended.
    /// </summary>
    public void MergeDiskRecords()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in records) if (clip?.recordName is { } name) names.Add(name);
        foreach (var clip in DYVO_RecordIO.LoadAll())
        {
            if (string.IsNullOrEmpty(clip.recordName)) { records.Add(clip); continue; }
            if (names.Add(clip.recordName)) records.Add(clip);
        }
    }

    /// <summary>
    /// The name of the next clip of a vehicle: the number of clips held + "_" + the vehicle's name. A number whose
    /// name a held clip or a replay file already uses (after a file was deleted, or a duplicate was skipped at
    /// merge) moves on to the next free one, so a new recording never takes another's name or file.
    /// </summary>
    public static string NextRecordName(DYVO_Records? records, string vehicleName)
    {
        int count = records?.records.Count ?? 0;
        for (int n = count; ; n++)
        {
            string name = n + "_" + vehicleName;
            if (!IsTaken(records, name)) return name;
        }
    }

    private static bool IsTaken(DYVO_Records? records, string name)
    {
        if (records is not null)
            foreach (var clip in records.records) if (clip?.recordName == name) return true;
        return DYVO_RecordIO.FileExistsFor(name);
    }

    [ResetStaticState]
    private static void ResetStatics()
    {
        slot.Forget();
        diskRecordsMerged = false;
    }
}
