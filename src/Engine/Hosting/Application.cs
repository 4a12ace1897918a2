namespace Brightvale.Engine.Hosting;

/// <summary>What the game may ask of the program as a whole.</summary>
public static class Application
{
    /// <summary>
    /// Asks to end the program. The current frame runs to its end; the host then stops stepping
    /// (the desktop closes its window and the save), and a headless host reports it through
    /// <see cref="Host.QuitRequested"/>. Asking twice is the same as asking once.
    /// </summary>
    public static void Quit()
    {
        var world = World.Current;
        if (world.QuitRequested) return;
        world.QuitRequested = true;
        Log.Info("quit requested by the game");
    }
}
