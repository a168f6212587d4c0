namespace Dyvo.Apps.Diagnostics;

/// <summary>Where a bench's export goes: named by the second it is written, never over an earlier file.</summary>
public static class BenchFiles
{
    /// <summary>Highest count tried before giving up on a free name.</summary>
    private const int MaxSuffix = 1000;

    /// <summary>
    /// <paramref name="folder"/>/<paramref name="stem"/><paramref name="extension"/>, or with "_2", "_3" ... before
    /// the extension when a file of that name exists (two exports within one second).
    /// </summary>
    public static string FreePath(string folder, string stem, string extension)
    {
        string path = Path.Combine(folder, stem + extension);
        for (int n = 2; File.Exists(path); n++)
        {
            if (n > MaxSuffix) throw new IOException("No free file name for '" + stem + extension + "' in '" + folder + "'.");
            path = Path.Combine(folder, stem + "_" + n + extension);
        }
        return path;
    }
}
