using System.Runtime.InteropServices;

namespace Dyvo.Platform.Jobs;

/// <summary>
/// A fixed-length array in native memory, for data that jobs share without the garbage collector moving or
/// scanning it. Dispose explicitly once no job uses it any more; disposing again is harmless and any use after
/// disposal throws <see cref="ObjectDisposedException"/>. A buffer that is never disposed is freed by its finalizer
/// and counted in <see cref="NativeBuffers.LeakedCount"/>.
/// </summary>
public sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T* _data;
    private readonly int _length;
    private int _disposed;
    private readonly bool _counted;

    /// <summary>A buffer of <paramref name="length"/> elements, zeroed.</summary>
    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _length = length;
        if (length > 0) _data = (T*)NativeMemory.AllocZeroed((nuint)length, (nuint)sizeof(T));
        NativeBuffers.Allocated((long)length * sizeof(T));
        _counted = true;
    }

    /// <summary>A buffer holding a copy of <paramref name="source"/>.</summary>
    public NativeBuffer(ReadOnlySpan<T> source) : this(source.Length)
    {
        source.CopyTo(new Span<T>(_data, _length));
    }

    ~NativeBuffer()
    {
        // A constructor that threw (bad length, out of memory) left nothing to free or count.
        if (!_counted || Interlocked.Exchange(ref _disposed, 1) != 0) return;
        NativeMemory.Free(_data);
        _data = null;
        NativeBuffers.Released((long)_length * sizeof(T), leaked: true);
    }

    public int Length => _length;

    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    public ref T this[int index]
    {
        get
        {
            ThrowIfDisposed();
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException($"Index {index} is outside a buffer of {_length}.");
            return ref _data[index];
        }
    }

    /// <summary>The whole buffer; valid only until the buffer is disposed.</summary>
    public Span<T> AsSpan()
    {
        ThrowIfDisposed();
        return new Span<T>(_data, _length);
    }

    public void CopyFrom(ReadOnlySpan<T> source)
    {
        if (source.Length != _length) throw new ArgumentException($"Source has {source.Length} elements, the buffer {_length}.", nameof(source));
        source.CopyTo(AsSpan());
    }

    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>The first element's address, for code that works on raw memory; valid only until disposal.</summary>
    public T* GetUnsafePointer()
    {
        ThrowIfDisposed();
        return _data;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        NativeMemory.Free(_data);
        _data = null;
        NativeBuffers.Released((long)_length * sizeof(T), leaked: false);
        GC.SuppressFinalize(this);
    }

    private void ThrowIfDisposed()
    {
        if (_disposed != 0) throw new ObjectDisposedException(nameof(NativeBuffer<T>), "The native buffer was disposed.");
    }
}

/// <summary>Counters over every <see cref="NativeBuffer{T}"/> of the process, for leak checks.</summary>
public static class NativeBuffers
{
    private static long _live, _liveBytes, _leaked;

    /// <summary>Buffers allocated and not yet disposed.</summary>
    public static long LiveCount => Interlocked.Read(ref _live);

    public static long LiveBytes => Interlocked.Read(ref _liveBytes);

    /// <summary>Buffers that were freed by the finalizer because nobody disposed them.</summary>
    public static long LeakedCount => Interlocked.Read(ref _leaked);

    internal static void Allocated(long bytes)
    {
        Interlocked.Increment(ref _live);
        Interlocked.Add(ref _liveBytes, bytes);
    }

    internal static void Released(long bytes, bool leaked)
    {
        Interlocked.Decrement(ref _live);
        Interlocked.Add(ref _liveBytes, -bytes);
        if (leaked) Interlocked.Increment(ref _leaked);
    }
}
