using Brightvale.Desktop.Ui;
using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop;

/// <summary>
/// The program's start, shared by the game and the benchmark that times it: the work that needs no
/// window (finding the fonts, opening the save, arranging the music) starts on workers, then the
/// window is made on the main thread meanwhile, then the engine's start-up waits for what it needs.
/// </summary>
public static class Launch
{
    /// <summary>Opens the window and readies the engine; <paramref name="wrap"/> may put a backend around the window's.</summary>
    public static (RaylibBackend Window, Host Host) Open(WindowOptions options, Func<IBackend, IBackend>? wrap = null)
    {
        StartupTimeline.Mark("main");
        UiPainter.PrepareFontsAhead();
        GameStartup.OpenSaveAhead();
        GameSounds.ArrangeAhead();
        var window = new RaylibBackend(options);
        StartupTimeline.Mark("window open");
        var host = new Host(wrap is null ? window : wrap(window));
        GameStartup.Init();
        StartupTimeline.Mark("engine ready");
        return (window, host);
    }
}
