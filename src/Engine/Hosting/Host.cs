namespace Brightvale.Engine.Hosting;

/// <summary>Runs frames of a world over a backend: input, game logic, drawing.</summary>
public class Host : IDisposable
{
    public World World { get; }
    public IBackend Backend { get; }

    /// <summary>The longest step the game takes by default: a slow machine's frame, 20 a second.</summary>
    public const float SlowestFrame = 1f / 20f;

    /// <summary>Largest real frame step the game sees, so a stall never teleports the craft.</summary>
    public float MaxFrameTime { get; set; } = SlowestFrame;

    public Host(IBackend backend)
    {
        Backend = backend;
        World = new World();
        Notices.ShowPending();
    }

    public void LoadScene(string name)
    {
        World.MakeCurrent();
        World.LoadSceneNow(name);
    }

    /// <summary>One frame: input, logic, drawing.</summary>
    public void RunFrame()
    {
        World.MakeCurrent();
        float real = Backend.NextFrameTime();
        Backend.PollInput(World.Input);
        World.Step(MathF.Min(real, MaxFrameTime), real);
        Backend.Draw(World);
    }

    /// <summary>True once the window was closed or the game asked to quit (<see cref="Application.Quit"/>).</summary>
    public bool QuitRequested => Backend.QuitRequested || World.QuitRequested;

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        for (int i = 0; i < maxFrames && !QuitRequested; i++) RunFrame();
    }

    public virtual void Dispose()
    {
        Backend.Dispose();
        GC.SuppressFinalize(this);
    }
}
