using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brightvale.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries' own messages off the console: without a sound device the Linux
/// sound library prints two dozen error lines and raylib one more, before the game's own warning
/// says the same in one line.
/// </summary>
static unsafe class SoundLibraryOutput
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(IntPtr handler);

    // The library calls it with a format and its arguments; they are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    static bool silenced;

    /// <summary>Opens the sound device with the libraries quiet; the game reports the outcome itself.</summary>
    public static void InitAudioDeviceQuietly()
    {
        if (!silenced && OperatingSystem.IsLinux())
        {
            silenced = true;
            try { snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing prints
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    }
}
