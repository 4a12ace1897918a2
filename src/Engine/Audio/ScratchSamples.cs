using System.Runtime.InteropServices;

namespace Brightvale.Engine.Audio;

/// <summary>
/// Zeroed float working space outside the managed heap, given back to the system on
/// <see cref="Dispose"/>. Rendering music needs buffers of the music's own size for a moment;
/// as arrays they would sit in the large-object heap long after start-up.
/// </summary>
public sealed unsafe class ScratchSamples : IDisposable
{
    float* data;

    public int Length { get; }

    public ScratchSamples(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        data = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public Span<float> Span => data == null ? throw new ObjectDisposedException(nameof(ScratchSamples)) : new Span<float>(data, Length);

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
