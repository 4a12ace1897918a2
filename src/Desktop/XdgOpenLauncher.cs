/*
 * Hands a URL to an external opener program and returns without waiting for it to finish. Launch
 * starts the process, reports a failed start as a logged warning and false, and leaves callbacks
 * to drain its output and dispose of it.
 */
using System.ComponentModel;
using System.Diagnostics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Net;

namespace Brightvale.Desktop;

/// <summary>Runs the desktop's opener with the address as its single argument; no shell.</summary>
public sealed class XdgOpenLauncher(string program = "xdg-open") : IUrlLauncher
{
    public bool Launch(Uri url)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList does the quoting, so spaces or quotes cannot split the address into several
        // arguments.
        psi.ArgumentList.Add(url.AbsoluteUri);
        Process? p;
        try { p = Process.Start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {url.AbsoluteUri}: {program} did not start ({e.Message})");
            return false;
        }
        if (p is null)
        {
            Log.Warning($"could not open {url.AbsoluteUri}: {program} did not start");
            return false;
        }
        // Drain and forget: the opener must never block the frame.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Both redirected pipes need a reader, as a full one would stall the opener.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => p.Dispose();
        return true;
    }
}
