using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace Dyvo.Tests;

/// <summary>
/// Base of tests that need a runtime: a fresh runtime (hook exceptions rethrown so failures surface), a
/// private data folder, and a log capture, all torn down after the test.
/// </summary>
public abstract class RuntimeTest : IDisposable
{
    protected RuntimeTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "dyvo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Override(DataDir);
        Runtime = new Runtime { RethrowHookExceptions = true };
        Logs = Log.Capture();
        Log.Sink = null;
    }

    protected Runtime Runtime { get; }
    protected LogCapture Logs { get; }
    protected string DataDir { get; }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        Logs.Dispose();
        DataFolder.Override(null);
        Preferences.Reload();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
