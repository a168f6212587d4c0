/*
 * These tests drive a TaskRunner through blocking or endlessly looping work and check its slot
 * limit, cancellation, failure reporting and disposal. Each one submits work with Run, spins until
 * RunningCount, WaitingCount or a counter shows that the wanted state has been reached, and only
 * then releases or cancels. That wait matters because work starts on its own schedule, so acting
 * straight after Run could hit a piece in the wrong state. Results are read from the returned
 * tasks.
 */
using Dyvo.Platform.Jobs;

namespace Dyvo.Platform.Tests.Jobs;

public sealed class TaskRunnerTests
{
    /// <summary>
    /// Bounds the spins, the awaits and the blocking waits inside the work, so a hang ends as a
    /// failed assertion or a timeout.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task The_semaphore_keeps_running_work_at_the_limit()
    {
        using var runner = new TaskRunner(2);
        using var release = new ManualResetEventSlim();
        int now = 0, peak = 0;
        // ToArray forces the lazy Select to submit all eight pieces now. The event holds each
        // admitted piece in its slot, so a limit of 2 leaves 8 - 2 = 6 waiting.
        var tasks = Enumerable.Range(0, 8).Select(_ => runner.Run(_ =>
        {
            int n = Interlocked.Increment(ref now);
            InterlockedMax(ref peak, n);
            release.Wait(Patience);
            Interlocked.Decrement(ref now);
        })).ToArray();

        Assert.True(SpinWait.SpinUntil(() => runner.RunningCount == 2 && runner.WaitingCount == 6, Patience));
        // Gives a wrongly admitted third piece time to show up before the count is read again.
        Thread.Sleep(20);
        Assert.Equal(2, runner.RunningCount);
        release.Set();
        await Task.WhenAll(tasks).WaitAsync(Patience);
        // The six later pieces also update the peak as they pass through, so this covers the
        // handover of slots as well as the first two.
        Assert.Equal(2, peak);
        Assert.Equal((0, 0), (runner.RunningCount, runner.WaitingCount));
    }

    [Fact]
    public async Task Cancelling_a_running_task_stops_it()
    {
        using var runner = new TaskRunner(1);
        using var cts = new CancellationTokenSource();
        int iterations = 0;
        var task = runner.Run(token =>
        {
            while (true)
            {
                token.ThrowIfCancellationRequested();
                Interlocked.Increment(ref iterations);
                Thread.Sleep(1);
            }
        }, cts.Token);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref iterations) > 3, Patience));

        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task.WaitAsync(Patience));
        Assert.True(task.IsCanceled);
        int stoppedAt = Volatile.Read(ref iterations);
        // The loop turns about once a millisecond, so work still alive would move the counter well
        // within this pause.
        Thread.Sleep(30);
        Assert.Equal(stoppedAt, Volatile.Read(ref iterations));
        Assert.Equal(0, runner.RunningCount);
    }

    [Fact]
    public async Task Work_cancelled_while_waiting_for_a_slot_never_runs_and_frees_nothing_it_did_not_take()
    {
        using var runner = new TaskRunner(1);
        using var release = new ManualResetEventSlim();
        var blocker = runner.Run(_ => release.Wait(Patience));
        Assert.True(SpinWait.SpinUntil(() => runner.RunningCount == 1, Patience));

        using var cts = new CancellationTokenSource();
        bool ran = false;
        var queued = runner.Run(_ => ran = true, cts.Token);
        Assert.True(SpinWait.SpinUntil(() => runner.WaitingCount == 1, Patience));
        // The blocker still holds the only slot here, so the queued task can end only through its
        // token. Releasing the blocker afterwards gives the cancelled piece its chance to run
        // wrongly.
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queued.WaitAsync(Patience));

        release.Set();
        await blocker.WaitAsync(Patience);
        Assert.False(ran);
        // The slot count is intact: exactly one piece may run again.
        Assert.Equal(42, await runner.Run(_ => 42).WaitAsync(Patience));
    }

    [Fact]
    public async Task CancelAll_stops_current_work_and_later_work_still_runs()
    {
        using var runner = new TaskRunner(2);
        var running = runner.Run(token => { while (true) { token.ThrowIfCancellationRequested(); Thread.Sleep(1); } });
        Assert.True(SpinWait.SpinUntil(() => runner.RunningCount == 1, Patience));
        runner.CancelAll();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => running.WaitAsync(Patience));
        Assert.Equal("done", await runner.Run(_ => "done").WaitAsync(Patience));
    }

    [Fact]
    public async Task A_failure_surfaces_on_the_task_and_a_disposed_runner_refuses_work()
    {
        var runner = new TaskRunner(TaskRunner.DefaultConcurrency);
        var failing = runner.Run<int>(_ => throw new InvalidDataException("corrupt mesh"));
        Assert.Equal("corrupt mesh", (await Assert.ThrowsAsync<InvalidDataException>(() => failing.WaitAsync(Patience))).Message);

        runner.Dispose();
        // Disposing twice must be harmless.
        runner.Dispose();
        Assert.Throws<ObjectDisposedException>(Submit);
        Assert.Throws<ArgumentOutOfRangeException>(() => new TaskRunner(0));

        // Discarding the task makes this a plain void action, so the assertion demands that Run
        // throws at the call itself and not through a returned task.
        void Submit() => _ = runner.Run(_ => { });
    }

    /// <summary>
    /// Raises target to value without losing a concurrent larger write. If target is 1 and another
    /// thread stores 2 first, the exchange returns 2 instead of the seen 1, the loop reads again,
    /// and 2 &lt; 2 ends it.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
