namespace Dyvo.Platform.Jobs;

/// <summary>A job as a struct carrying its own data (buffers, parameters).</summary>
public interface IJob
{
    void Execute();
}

/// <summary>
/// A parallel job as a struct: <see cref="Execute"/> runs once per index, on several threads at once, so it may
/// write only the elements that belong to its index and must not change the struct's own fields.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
