namespace Brightvale.Desktop.Rendering;

/// <summary>
/// The share of the window's width and height the 3D scene is drawn at, chosen from the frame times so
/// that the frame rate holds: under software GL nearly the whole frame is filling pixels, so a smaller
/// scene picture (stretched over the window, the UI still drawn sharp on top) buys the time back.
/// Over budget it steps down at once, by as much as the overrun asks; with room to spare it steps up.
/// When the frame rate is capped (vsync) a frame on budget shows no room, so after a while on budget
/// it tries a step up and, if that overruns, steps back and waits twice as long before trying again.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.5f, MaxScale = 1f, Step = 0.05f;
    /// <summary>Frames measured before each decision.</summary>
    public const int Window = 20;

    readonly float budget;
    readonly float[] times = new float[Window];
    int filled;
    float probeWait = 3f, onBudgetFor;
    bool probing;

    /// <param name="budgetSeconds">The frame time to hold (1/60 s).</param>
    public DynamicResolution(float budgetSeconds = 1f / 60f) => budget = budgetSeconds;

    /// <summary>The current share of the window's width and height, a multiple of <see cref="Step"/>.</summary>
    public float Scale { get; private set; } = MaxScale;

    /// <summary>False keeps the full resolution (a screenshot wants the real picture).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A scale held whatever the frame times say (the benchmark's comparisons); null adapts.</summary>
    public float? Fixed { get; set; }

    /// <summary>Takes the last frame's time (seconds); returns true when <see cref="Scale"/> changed.</summary>
    public bool Update(float frameSeconds)
    {
        if (Fixed is float f) { bool was = Scale != f; Scale = Math.Clamp(f, 0.1f, MaxScale); return was; }
        if (!Enabled) { bool was = Scale != MaxScale; Scale = MaxScale; filled = 0; return was; }
        if (!(frameSeconds > 0) || frameSeconds > 1f) return false; // a load or a stall says nothing
        times[filled++] = frameSeconds;
        if (filled < Window) return false;
        filled = 0;
        // The median of the window: one hiccup moves nothing.
        Array.Sort(times);
        float t = times[Window / 2];
        float old = Scale;
        if (t > budget * 1.05f)
        {
            // The pixels cost the square of the scale; aim a little under the budget.
            float want = Scale * MathF.Sqrt(budget * 0.9f / t);
            Scale = Snap(MathF.Min(want, Scale - Step));
            if (probing) probeWait *= 2f;
            probing = false;
            onBudgetFor = 0;
        }
        else if (t < budget * 0.75f)
        {
            Scale = Snap(Scale + Step);
            probing = false;
            onBudgetFor = 0;
        }
        else
        {
            onBudgetFor += t * Window;
            probing = false;
            if (onBudgetFor >= probeWait && Scale < MaxScale)
            {
                Scale = Snap(Scale + Step);
                probing = true;
                onBudgetFor = 0;
            }
        }
        return Scale != old;
    }

    static float Snap(float s) => Math.Clamp(MathF.Round(s / Step) * Step, MinScale, MaxScale);
}
