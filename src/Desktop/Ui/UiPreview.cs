/*
 * Opens a window and runs a host on one scene for a limited number of frames, optionally saving
 * the last one as an image. Run owns the window and the painter's lifetime, while the nested
 * backend gives the host frame time, input and drawing through raylib.
 */
using Brightvale.Engine.Maths;
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Raylib_cs;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// A bare window that shows only a UI scene, with the mouse as the finger: for looking at the
/// toolkit before the full desktop backend draws it.
/// </summary>
public static class UiPreview
{
    /// <summary>
    /// The window must exist before UiPainter.Init loads its fonts, and the painter is shut down
    /// before the window closes. Closing the window early ends the loop without a screenshot.
    /// </summary>
    public static void Run(string scene, int frames, string? screenshot, int width = 1280, int height = 720)
    {
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Brightvale UI");
        // Raylib closes the window on Escape by default; here that key is passed to the scene.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        UiPainter.Init();
        var backend = new PreviewBackend();
        using var host = new Host(backend);
        host.LoadScene(scene);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            if (i == frames - 1) backend.CaptureTo = screenshot;
            host.RunFrame();
        }
        UiPainter.Shutdown();
        Raylib.CloseWindow();
    }

    sealed class PreviewBackend : IBackend
    {
        public string? CaptureTo;
        public bool QuitRequested => Raylib.WindowShouldClose();
        /// <summary>
        /// The lower bound keeps the time step above zero even when raylib reports no elapsed time.
        /// </summary>
        public float NextFrameTime() => MathF.Max(Raylib.GetFrameTime(), 1f / 240f);

        public void PollInput(InputState input)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            input.SetScreenSize(w, h);
            var m = Raylib.GetMousePosition();
            // Raylib measures y from the top, the UI from the bottom: at height 720, a mouse y of
            // 20 becomes 700.
            input.SetPointer(new Vector2(m.X, h - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
            (Key k, KeyboardKey r)[] keys = [(Key.Z, KeyboardKey.Z), (Key.X, KeyboardKey.X), (Key.Space, KeyboardKey.Space), (Key.LeftShift, KeyboardKey.LeftShift),
                (Key.Backspace, KeyboardKey.Backspace), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape)];
            foreach (var (k, r) in keys) input.SetKey(k, Raylib.IsKeyDown(r));
            // Empties raylib's queue of typed characters, which returns 0 at its end. Code points
            // that do not fit one char are dropped.
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) if (c < 0x10000) input.Type((char)c);
        }

        public void Draw(World world)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(30, 60, 110, 255));
            // No model renderer is passed, so UiModel elements stay undrawn.
            UiPainter.Draw(world);
            if (CaptureTo is not null)
            {
                // Read back before the buffers swap.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, CaptureTo);
                Raylib.UnloadImage(img);
                // Cleared so that one request saves one image.
                CaptureTo = null;
            }
            Raylib.EndDrawing();
        }

        public void Dispose() { }
    }
}
