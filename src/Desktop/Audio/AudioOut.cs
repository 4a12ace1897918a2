using Brightvale.Engine.Audio;
using Brightvale.Engine.Hosting;
using Raylib_cs;

namespace Brightvale.Desktop.Audio;

/// <summary>
/// Feeds the world's playing audio sources to the sound device: our own mix of every source
/// and one-shot into one stereo float stream. Without a device the game runs silently; the
/// sources keep their state and positions on the game clock either way.
/// </summary>
public static class AudioOut
{
    const int Rate = 44100;
    // Each half of raylib's double buffer: 2048 frames (46 ms) rides out a slow frame.
    const int ChunkFrames = 2048;

    static bool ready;
    static AudioStream stream;
    static readonly float[] mix = new float[ChunkFrames * 2];

    /// <summary>Opens the sound device once the window exists; runs silently without one.</summary>
    public static void Init()
    {
        if (ready) return;
        if (!Brightvale.Engine.Storage.Settings.Current.Sound)
        {
            Log.Info("sound is off in the settings");
            return;
        }
        try
        {
            SoundLibraryOutput.InitAudioDeviceQuietly();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("no sound device: the game runs silently");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warning("sound stream could not be opened: the game runs silently");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.PlayAudioStream(stream);
            ready = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"no sound library ({e.Message}): the game runs silently");
        }
    }

    /// <summary>Called once a frame after the world stepped: refills the device's buffers from the mix.</summary>
    public static unsafe void Update(World world)
    {
        if (!ready) return;
        var audio = AudioSystem.Of(world);
        // At most both halves per frame; more would only run ahead of the game clock.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            audio.Mix(mix, ChunkFrames, Rate);
            fixed (float* p = mix) Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }

    public static void Shutdown()
    {
        if (!ready) return;
        ready = false;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
