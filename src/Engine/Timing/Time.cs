using Brightvale.Engine.Hosting;

namespace Brightvale.Engine.Timing;

/// <summary>The clocks of a world, advanced once a frame by the host.</summary>
public sealed class TimeState
{
    float timeScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double RealTime { get; private set; }
    /// <summary>Seconds a clock on the wall has moved since the world started: unscaled and never clamped.</summary>
    public double WallTime { get; private set; }
    /// <summary>This frame's length on the wall: unscaled and never clamped.</summary>
    public float WallDeltaTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>0 freezes motion, waits and tweens; per-frame calls and input still run.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void Advance(float unscaledDt, float wallDt)
    {
        if (!(unscaledDt >= 0)) unscaledDt = 0;
        // A frame is never shorter on the wall than the step the game took (NaN counts as the step).
        WallDeltaTime = wallDt > unscaledDt ? wallDt : unscaledDt;
        WallTime += WallDeltaTime;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * timeScale;
        TimeAsDouble += DeltaTime;
        RealTime += unscaledDt;
        FrameCount++;
    }
}

/// <summary>Frame time and clocks of the current world.</summary>
public static class Time
{
    static TimeState C => World.Current.Clock;

    /// <summary>Scaled frame time in seconds.</summary>
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Scaled seconds since the world started.</summary>
    public static float Now => (float)C.TimeAsDouble;
    public static double NowAsDouble => C.TimeAsDouble;
    /// <summary>Real seconds since the world started, whatever the time scale; a long frame counts as the host's largest step.</summary>
    public static float RealTime => (float)C.RealTime;
    /// <summary>
    /// Wall-clock seconds since the world started, from the host's monotonic frame timer: unscaled,
    /// and a long frame counts in full, so a limit in seconds holds on a slow machine too.
    /// </summary>
    public static double WallTime => C.WallTime;
    /// <summary>This frame's length on the wall clock (unscaled, unclamped).</summary>
    public static float WallDeltaTime => C.WallDeltaTime;
    public static int FrameCount => C.FrameCount;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.Input.ScreenWidth;
    public static int Height => World.Current.Input.ScreenHeight;
}
