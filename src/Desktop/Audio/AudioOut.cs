using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop.Audio;

/// <summary>Feeds the world's playing audio sources to the sound device.</summary>
public static class AudioOut
{
    /// <summary>Opens the sound device once the window exists; runs silently without one.</summary>
    public static void Init() { }

    /// <summary>Called once a frame after the world stepped.</summary>
    public static void Update(World world) { }

    public static void Shutdown() { }
}
