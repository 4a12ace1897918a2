using Brightvale.Desktop.Audio;
using Brightvale.Desktop.Input;
using Brightvale.Desktop.Rendering;
using Brightvale.Desktop.Ui;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Storage;
using Raylib_cs;
using Texture2D = Brightvale.Engine.Rendering.Texture2D;

namespace Brightvale.Desktop;

/// <summary>Window options.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Brightvale";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>0 draws as fast as it can (the benchmark).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Draw the 3D scene smaller when the frame rate cannot hold (see <see cref="Rendering.DynamicResolution"/>).</summary>
    public bool DynamicResolution { get; init; } = true;
}

/// <summary>
/// The desktop platform: a raylib window, real frame time, mouse and keys in, the scene and the UI
/// drawn out, screenshots written after drawing.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    readonly SceneRenderer scene;
    readonly bool dynamicResolution;
    bool firstFrame = true, disposed;
    // Read once a frame, before the frame's step: its layout, input and drawing all take it.
    FrameSize size;

    /// <summary>The last frame's 3D drawing figures.</summary>
    public DrawStats Stats => scene.Stats;

    public RaylibBackend(WindowOptions? options = null)
    {
        var o = options ?? new WindowOptions();
        if (!HasDisplay(out var why)) throw new NoDisplayException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        // Hidden until it has its size: the monitor is known only once a window exists.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be opened (no usable display or OpenGL 3.3)");
        if (FitToMonitor(o.Width, o.Height))
        {
            // The GL driver takes the window's new size at a buffer swap, and raylib at the resize
            // event read after it: one blank frame while hidden, so the first frame shown has it.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        WindowEvents.Hook();
        WindowSize.Find();
        size = WindowSize.Read();
        Raylib.SetTargetFPS(o.TargetFps);
        scene = new SceneRenderer();
        dynamicResolution = o.DynamicResolution;
        Texture2D.Decoder ??= DecodeWithRaylib;
        UiPainter.Init();
        AudioOut.Init();
        // The share sheet copies to the window's clipboard, which exists from here on.
        Brightvale.Engine.Services.PhoneServices.Clipboard = new RaylibClipboard();
    }

    // A window larger than the monitor's work area is made smaller at 16:9 and centred in it; true when it was.
    static bool FitToMonitor(int width, int height)
    {
        var area = WindowFit.WorkArea();
        var (w, h) = WindowFit.Fit(width, height, area.Width, area.Height);
        if (w == width && h == height) return false;
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2);
        Log.Info($"window: {width}x{height} does not fit the screen's {area.Width}x{area.Height}, opened at {w}x{h}");
        return true;
    }

    /// <summary>True when a display server can be reached; the reason otherwise.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)";
        return false;
    }

    public bool QuitRequested => Raylib.WindowShouldClose();

    public float NextFrameTime()
    {
        // raylib measures the previous frame (drawing and the wait for the frame rate included).
        float dt = Raylib.GetFrameTime();
        if (firstFrame || dt <= 0) { firstFrame = false; return 1f / 60f; }
        return dt;
    }

    public void PollInput(InputState input)
    {
        size = WindowSize.Read();
        DesktopInput.Poll(input, size);
    }

    /// <summary>The share of the window's size the 3D scene is drawn at (see <see cref="DynamicResolution"/>).</summary>
    public DynamicResolution Resolution => scene.Resolution;

    /// <summary>The size in pixels the last frame's 3D scene was drawn at.</summary>
    public (int Width, int Height) SceneSize => scene.InternalSize;

    public void Draw(World world)
    {
        // A screenshot shows the picture at the window's full size.
        scene.Resolution.Enabled = dynamicResolution && (RenderWorld.Of(world).PendingScreenshots.Count == 0 || scene.Resolution.Fixed is not null);
        scene.Resolution.Update(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        scene.Draw(world, size);
        UiPainter.Draw(world, scene.RenderModel);
        scene.EndModelFrame();
        AudioOut.Update(world);
        var shots = RenderWorld.Of(world).PendingScreenshots;
        if (shots.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var path in shots) WriteScreenshot(path, size);
            shots.Clear();
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes the frame drawn so far to a PNG; returns false (and logs) on failure. raylib reports
    /// success on a full disk with an empty file, so the picture is checked before it takes the name.
    /// </summary>
    static unsafe bool WriteScreenshot(string path, FrameSize size)
    {
        // The frame as drawn, at its own size: raylib's screen size may not have seen a resize yet.
        var img = new Image
        {
            Data = Rlgl.ReadScreenPixels(size.Width, size.Height), Width = size.Width, Height = size.Height,
            Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        try { return ScreenCapture.WritePicture(path, temp => Raylib.ExportImage(img, temp)); }
        finally { Raylib.UnloadImage(img); }
    }

    internal static unsafe (int, int, byte[]) DecodeWithRaylib(byte[] data)
    {
        // The file type and size come from the header, not a name; nothing oversized is decoded.
        if (!Texture2D.TryMeasure(data, out var format, out int w, out int h, out var refusal)) throw new InvalidDataException(refusal);
        var img = Raylib.LoadImageFromMemory(format == PictureFormat.Png ? ".png" : ".jpg", data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("picture could not be decoded");
        try
        {
            if (img.Width != w || img.Height != h) throw new InvalidDataException("decoded size differs from the header");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        AudioOut.Shutdown();
        UiPainter.Shutdown();
        scene.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>No display to open a window on.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>The window's clipboard for the share sheet.</summary>
public sealed class RaylibClipboard : Brightvale.Engine.Services.IClipboard
{
    public bool SetText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
