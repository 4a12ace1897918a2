using System.IO.MemoryMappedFiles;

namespace Brightvale.Engine.Audio;

/// <summary>
/// Zeroed float working space outside the managed heap, mapped from the system and given back to
/// it on <see cref="Dispose"/>. Rendering music needs buffers of the music's own size for a moment;
/// as arrays they would sit in the large-object heap long after start-up, and from the C heap
/// they would stay in its free lists.
/// </summary>
public sealed unsafe class ScratchSamples : IDisposable
{
    readonly MemoryMappedFile map;
    readonly MemoryMappedViewAccessor view;
    float* data;

    public int Length { get; }

    public ScratchSamples(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        // An anonymous mapping: its pages start zeroed and are only made when first touched.
        map = MemoryMappedFile.CreateNew(null, Math.Max(1L, length) * sizeof(float));
        view = map.CreateViewAccessor();
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        data = (float*)(p + view.PointerOffset);
    }

    public Span<float> Span => data == null ? throw new ObjectDisposedException(nameof(ScratchSamples)) : new Span<float>(data, Length);

    public void Dispose()
    {
        if (data == null) return;
        data = null;
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}
