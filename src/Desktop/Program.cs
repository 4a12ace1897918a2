/*
 * Starts the desktop game from its command line and turns the outcome into an exit code. Main
 * registers the scenes first, because the usage text, the scene lookup and the default scene all
 * read that registry. It then parses the options into one record, copies the stage and sky into
 * the game's static state, and only after that opens the window and loads the scene. From there it
 * either runs a fixed number of frames, with an optional screenshot of the last, or runs until the
 * host ends.
 */
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Desktop;

public static class Program
{
    /// <summary>The options, with the names of the scenes and the moments to preview (the scenes are registered first).</summary>
    internal static string Usage() => $"""
        usage: Brightvale [--scene NAME] [--stage N] [--sky K] [--demo] [--frames N] [--screenshot /absolute/path.png] [--preview NAME] [-h | --help]
          --scene NAME        start in that scene (default: "Morvane", else "Game", else the demo; "Game" with --stage)
                              scenes: {string.Join(", ", SceneManager.Names)}
          --stage N           the stage a flight scene plays (0 to 29, default 0); alone, it starts that stage
          --sky K             fly the stage under sky kind K (0 day, 1 sunset, 2 night, 3 space) instead of its own, to look at it
          --demo              open the small demo scene
          --frames N          run N frames, then exit
          --screenshot PATH   with --frames: write the last frame to PATH (absolute, .png)
          --preview NAME      in a flight scene, bring up a moment by the game's own path: "continue" (the craft down),
                              "result", "quit", "quit-then-down", "flight" (the launch, unhurt), or a boss or formation ahead
                              moments: {string.Join(", ", Desktop.Preview.Names)}
          -h, --help          print this and exit
        """;

    /// <summary>
    /// Exit codes: 0 after help or a finished run, 1 when the screenshot file is missing, 2 for bad
    /// options or an unknown scene, 3 when no window can be opened.
    /// </summary>
    public static int Main(string[] args)
    {
        RegisterScenes();
        if (!TryParse(args, out var opt, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage());
            return 2;
        }
        // Help waits until the whole line has parsed, so "--help --stage 99" still exits with 2.
        // It comes before the display check and so works without a screen.
        if (opt.Help) { Console.WriteLine(Usage()); return 0; }

        Params.StageNo = opt.Stage;
        Params.TitleStageNo = opt.Stage;
        // Null without --sky, which leaves the stage its own sky.
        StageTable.SkyKindOverride = opt.Sky;
        string scene = StartScene(opt);
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"Brightvale: no scene named \"{scene}\"; the scenes are: {string.Join(", ", SceneManager.Names)}.");
            return 2;
        }
        if (!RaylibBackend.HasDisplay(out var why))
        {
            Console.Error.WriteLine($"Brightvale: {why}.");
            return 3;
        }

        Host host;
        var settings = Brightvale.Engine.Storage.Settings.Current;
        // HasDisplay only looks at environment variables, and only on Linux, so opening the window
        // can still throw NoDisplayException; both cases exit with 3.
        try { (_, host) = Launch.Open(new WindowOptions { Width = settings.WindowWidth, Height = settings.WindowHeight }); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Brightvale: {e.Message}.");
            return 3;
        }
        using var hostScope = host;
        Brightvale.Engine.Net.UrlOpener.Launcher = new XdgOpenLauncher();
        host.LoadScene(scene);
        // Must follow LoadScene, since the preview lives as an object in the loaded scene. It
        // counts 45 frames before acting, so a smaller --frames ends the run first.
        if (opt.Preview is string moment) Desktop.Preview.After(moment);
        if (opt.Frames is int n)
        {
            for (int i = 0; i < n && !host.QuitRequested; i++)
            {
                // The backend writes pending screenshots while it draws, so the request goes in
                // before the last RunFrame: with --frames 3, at i = 2.
                if (i == n - 1 && opt.Screenshot is not null) ScreenCapture.CaptureScreenshot(opt.Screenshot);
                host.RunFrame();
            }
            // Draw discards the result of writing the picture, so the exit code is taken from the
            // file's presence.
            if (opt.Screenshot is not null && !File.Exists(opt.Screenshot))
            {
                Console.Error.WriteLine($"Brightvale: the screenshot was not written to {opt.Screenshot}.");
                return 1;
            }
        }
        else host.Run();
        // Every write is durable when it returns; closing the store releases the file cleanly.
        Brightvale.Engine.Storage.KeyValueStore.Close();
        return 0;
    }

    /// <summary>
    /// Null means the option was not given. Stage is 0 by default, so StageGiven tells "--stage 0",
    /// which opens the game screen, from no stage at all.
    /// </summary>
    internal sealed record Options(string? Scene, bool Demo, int? Frames, string? Screenshot, bool Help, int Stage = 0, string? Preview = null, int? Sky = null, bool StageGiven = false);

    /// <summary>The scene the program opens: the one asked for, the game screen when only a stage was, else the logo.</summary>
    internal static string StartScene(Options opt) =>
        opt.Demo ? DemoScene.Name : opt.Scene ?? (opt.StageGiven && SceneManager.Exists(GameScene.Name) ? GameScene.Name : DefaultScene());

    /// <summary>
    /// Stops at the first error, leaving opt at its defaults and the reason in error. A repeated
    /// option keeps its last value.
    /// </summary>
    internal static bool TryParse(string[] args, out Options opt, out string error)
    {
        string? scene = null, shot = null, preview = null; int? frames = null; bool demo = false, help = false, stageGiven = false; int stage = 0; int? sky = null;
        opt = new Options(null, false, null, null, false);
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop then steps past it. At the end of the line it
            // gives null, which each caller rejects.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--demo": demo = true; break;
                case "--help" or "-h": help = true; break;
                case "--scene":
                    scene = Next();
                    if (string.IsNullOrWhiteSpace(scene)) { error = "--scene needs a scene name"; return false; }
                    break;
                case "--stage":
                    if (!int.TryParse(Next(), out stage) || stage < 0 || stage > 29) { error = "--stage needs a stage number from 0 to 29"; return false; }
                    stageGiven = true;
                    break;
                case "--sky":
                    // The limit follows the SkyStyles table, but the "0 to 3" here and in Usage is
                    // fixed text; change them together.
                    if (!int.TryParse(Next(), out var k) || k < 0 || k >= StageTable.SkyStyles.Length) { error = "--sky needs a sky kind from 0 to 3"; return false; }
                    sky = k;
                    break;
                case "--preview":
                    preview = Next();
                    // Names includes the keys of the preview's enemy table, so an entry added
                    // there is accepted and listed without a change here.
                    if (preview is null || !Desktop.Preview.Names.Contains(preview)) { error = "--preview needs one of: " + string.Join(", ", Desktop.Preview.Names); return false; }
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out var f) || f <= 0) { error = "--frames needs a whole number above 0"; return false; }
                    frames = f;
                    break;
                case "--screenshot":
                    shot = Next();
                    if (shot is null || !Path.IsPathFullyQualified(shot) || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = "--screenshot needs an absolute path ending in .png"; return false; }
                    break;
                default: error = $"unknown option \"{a}\""; return false;
            }
        }
        // Checked after the loop, so the two options may come in either order.
        if (shot is not null && frames is null) { error = "--screenshot needs --frames"; return false; }
        opt = new Options(scene, demo, frames, shot, help, stage, preview, sky, stageGiven);
        return true;
    }

    /// <summary>
    /// The game registers its scenes and templates from its assembly's module initializer; running it
    /// here makes them known before the first scene is chosen.
    /// </summary>
    static void RegisterScenes()
    {
        DemoScene.Register();
        DemoScene.ExtraContent.Add(() => Ui.UiDemo.Build());
        // Naming the type does not run the initializer by itself; this call does, and repeating it
        // has no further effect.
        RuntimeHelpers.RunModuleConstructor(typeof(Params).Module.ModuleHandle);
    }

    static string DefaultScene()
    {
        // The order is the preference: the first registered name wins.
        foreach (var s in new[] { "Morvane", "Game" }) if (SceneManager.Exists(s)) return s;
        return DemoScene.Name;
    }
}
