using Brightvale.Desktop.Input;
using Raylib_cs;

namespace Brightvale.Desktop;

/// <summary>
/// One frame's size of the window: its drawing surface in pixels, and the pixels per unit of the
/// pointer's window coordinates (above one on a screen that scales windows up).
/// </summary>
public readonly record struct FrameSize(int Width, int Height, float PointerScaleX, float PointerScaleY);

/// <summary>
/// The window's size as it is, read once a frame, so that the 3D scene, the UI's layout, its drawing
/// and the pointer all take one size. raylib learns of a new size only from the window's resize
/// event, handled after the frame is drawn; a window made smaller while hidden, before its first
/// frame, is drawn a frame at its old size that way. The window library itself answers at once;
/// where its functions cannot be found raylib's own figures are taken.
/// </summary>
static unsafe class WindowSize
{
    static delegate* unmanaged[Cdecl]<nint, int*, int*, void> framebufferSize, windowSize;
    static nint window;

    /// <summary>Finds the window library's size queries for the current window; once, after the window is open.</summary>
    public static void Find()
    {
        if (window != 0 || !OperatingSystem.IsLinux() || !RaylibSymbols.TryFind(out var find, out _)) return;
        var current = (delegate* unmanaged[Cdecl]<nint>)(void*)find("glfwGetCurrentContext");
        var fb = (delegate* unmanaged[Cdecl]<nint, int*, int*, void>)(void*)find("glfwGetFramebufferSize");
        var win = (delegate* unmanaged[Cdecl]<nint, int*, int*, void>)(void*)find("glfwGetWindowSize");
        if (current == null || fb == null || win == null) return;
        framebufferSize = fb;
        windowSize = win;
        window = current();
    }

    /// <summary>The window's size now.</summary>
    public static FrameSize Read()
    {
        int pw, ph, ww, wh;
        if (window != 0)
        {
            framebufferSize(window, &pw, &ph);
            windowSize(window, &ww, &wh);
        }
        else
        {
            (pw, ph) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            (ww, wh) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        // A minimised window has no pixels: the frame keeps one, as the engine's screen does.
        pw = Math.Max(1, pw); ph = Math.Max(1, ph);
        return new FrameSize(pw, ph, ww > 0 ? pw / (float)ww : 1f, wh > 0 ? ph / (float)wh : 1f);
    }
}
