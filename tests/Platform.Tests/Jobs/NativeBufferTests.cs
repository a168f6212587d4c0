/*
 * Checks the life of a NativeBuffer: creation, access, disposal and collection when nobody
 * disposes it. The last two are measured with the static counters in NativeBuffers, so those tests
 * read a baseline first and compare differences. That comparison holds only while no other code
 * creates or frees buffers.
 */
using Dyvo.Platform.Jobs;

namespace Dyvo.Platform.Tests.Jobs;

public sealed class NativeBufferTests
{
    [Fact]
    public void Starts_zeroed_holds_values_and_checks_bounds()
    {
        using var buffer = new NativeBuffer<int>(5);
        Assert.Equal(new int[5], buffer.ToArray());
        buffer[4] = 42;
        buffer.AsSpan()[0] = 7;
        Assert.Equal(new[] { 7, 0, 0, 0, 42 }, buffer.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => buffer[5]);
        Assert.Throws<IndexOutOfRangeException>(() => buffer[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeBuffer<int>(-1));
        // CopyFrom wants a source of the buffer's own length; four elements for five are refused.
        Assert.Throws<ArgumentException>(() => buffer.CopyFrom(new int[4]));
    }

    [Fact]
    public void Copies_its_source_and_an_empty_buffer_is_usable()
    {
        using var copy = new NativeBuffer<double>(new[] { 1.5, -2.0 });
        Assert.Equal(new[] { 1.5, -2.0 }, copy.ToArray());
        using var empty = new NativeBuffer<float>(0);
        Assert.Equal(0, empty.AsSpan().Length);
    }

    [Fact]
    public void Disposing_twice_is_harmless_and_any_use_after_dispose_throws()
    {
        long live = NativeBuffers.LiveCount;
        var buffer = new NativeBuffer<long>(16);
        Assert.Equal(live + 1, NativeBuffers.LiveCount);

        buffer.Dispose();
        // The second call must not lower the live count again.
        buffer.Dispose();
        Assert.Equal(live, NativeBuffers.LiveCount);
        Assert.True(buffer.IsDisposed);
        // Length stays readable after disposal, while access to the elements throws.
        Assert.Equal(16, buffer.Length);
        Assert.Throws<ObjectDisposedException>(() => buffer[0]);
        Assert.Throws<ObjectDisposedException>(() => buffer.AsSpan());
        Assert.Throws<ObjectDisposedException>(() => buffer.ToArray());
        Assert.Throws<ObjectDisposedException>(() => buffer.CopyFrom(new long[16]));
    }

    [Fact]
    public void A_buffer_nobody_disposed_is_freed_by_the_collector_and_counted_as_leaked()
    {
        long leaked = NativeBuffers.LeakedCount;
        long live = NativeBuffers.LiveCount;
        Abandon();
        // Finalizers run on their own thread after a collection, so each round waits for them. The
        // loop ends once the leak is counted, or after five rounds.
        for (int i = 0; i < 5 && NativeBuffers.LeakedCount == leaked; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(leaked + 1, NativeBuffers.LeakedCount);
        Assert.Equal(live, NativeBuffers.LiveCount);

        // Kept out of line so that no reference to the buffer lingers in the test's own stack
        // frame, which could keep it alive through the collections.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static void Abandon() => _ = new NativeBuffer<byte>(1024);
    }
}
