namespace Dyvo.Platform;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object stays reachable
/// through old references, so code checks <see cref="IsDestroyed"/> (or <see cref="IsAlive"/>) instead of null.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction was asked for; the object goes at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Not null and not destroyed: the engine's notion of "exists".</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Hashes by creation order rather than by address, so that sets and maps of engine objects iterate in the
    /// same order on every run: physics fed from such a set then repeats exactly for the same inputs.
    /// </summary>
    public override int GetHashCode() => InstanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>A new runtime numbers its objects from the start again, so a second run in one process repeats the first.</summary>
    internal static void RestartNumbering() => _nextId = 0;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
