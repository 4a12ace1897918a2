using Brightvale.Engine.Input;

namespace Brightvale.Engine.Hosting;

/// <summary>What a host needs of a platform: input in, frame pacing, drawing out.</summary>
public interface IBackend : IDisposable
{
    /// <summary>True once the window was closed.</summary>
    bool QuitRequested { get; }

    /// <summary>Waits for and returns the next frame's real time step in seconds, measured on a monotonic clock.</summary>
    float NextFrameTime();

    /// <summary>Writes this frame's pointer, keys and screen size.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the current scene (cameras by depth, then canvases by sorting order).</summary>
    void Draw(World world);
}

/// <summary>No window: a fixed 1/60 s a frame (or <see cref="StepTime"/>), input written by tests, nothing drawn (a screenshot is of the blank frame).</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FrameTime = 1f / 60f;

    public bool QuitRequested { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int FramesDrawn { get; private set; }

    /// <summary>Input a test queued for the next frame.</summary>
    public Action<InputState>? PendingInput { get; set; }

    /// <summary>The real length of every frame; a test sets more than the host's largest step to stand for a slow machine.</summary>
    public float StepTime { get; set; } = FrameTime;

    public float NextFrameTime() => StepTime;

    public void PollInput(InputState input)
    {
        input.SetScreenSize(Width, Height);
        var p = PendingInput;
        PendingInput = null;
        p?.Invoke(input);
    }

    public void Draw(World world)
    {
        FramesDrawn++;
        // A screenshot is of the blank frame, written and checked as the window's are.
        var shots = Rendering.RenderWorld.Of(world).PendingScreenshots;
        if (shots.Count == 0) return;
        foreach (var path in shots)
            Rendering.ScreenCapture.WritePicture(path, temp =>
            {
                File.WriteAllBytes(temp, Storage.Png.Encode(Width, Height, new byte[Width * Height * 4]));
                return true;
            });
        shots.Clear();
    }

    public void Dispose() { }
}
