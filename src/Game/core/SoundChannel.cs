namespace Brightvale.Game;

/// <summary>
/// One audio source as the sound controller drives it. A seam over the engine's audio source:
/// the scene's two channels are music (element 0) and effects (element 1).
/// </summary>
public interface ISoundChannel
{
    float Volume { get; set; }
    SoundClip? Clip { get; set; }
    bool Loop { get; set; }
    /// <summary>Playback position in seconds; set before <see cref="Play"/> to start there.</summary>
    float Time { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Stop();
    /// <summary>Plays a clip once over whatever the channel already plays.</summary>
    void PlayOneShot(SoundClip clip, float volumeScale);
}

/// <summary>A clip the controller can play: its name and length, and the samples behind it once made.</summary>
public sealed class SoundClip(string name, float length, object? samples = null)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    /// <summary>The audio layer's own clip object.</summary>
    public object? Samples { get; } = samples;
    public override string ToString() => $"SoundClip({Name})";
}

/// <summary>Makes the scene's two channels on the sound controller's object.</summary>
public interface ISoundChannelFactory
{
    ISoundChannel[] CreateChannels(Brightvale.Engine.Scenes.SceneObject owner);
}
