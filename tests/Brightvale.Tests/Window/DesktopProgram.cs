using System.Diagnostics;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Window;

/// <summary>The desktop program of this checkout, built once per test run so a test never runs an old build.</summary>
static class DesktopProgram
{
    static readonly Lazy<string> dll = new(BuildNow);

    /// <summary>The program's dll, after an up-to-date build in this test build's configuration.</summary>
    public static string Dll => dll.Value;

    static string BuildNow()
    {
        var here = AppContext.BaseDirectory; // tests/Brightvale.Tests/bin/<config>/net10.0/
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, config = tfmDir.Parent!.Name;
        var root = tfmDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(root, "src", "Desktop");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "build", project, "-c", config, "--nologo", "-v", "q", "-nodeReuse:false" }) psi.ArgumentList.Add(a);
        using var b = ChildProcesses.Start(psi);
        var outp = b.StandardOutput.ReadToEndAsync();
        var err = b.StandardError.ReadToEndAsync();
        Assert.True(b.WaitForExit(240_000), "building the desktop program took over four minutes");
        Assert.True(b.ExitCode == 0, $"the desktop program does not build:\n{outp.Result}\n{err.Result}");
        return Path.Combine(project, "bin", config, tfm, "Brightvale.dll");
    }

    /// <summary>Runs the program with those arguments and a throwaway data folder; exit code, output and errors.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("brightvale-cli-data-").FullName;
        try
        {
            using var run = Start(data, null, args);
            Assert.True(run.Process.WaitForExit(60_000), "the program did not finish within a minute");
            return (run.Process.ExitCode, run.Out.Result, run.Err.Result);
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>Starts the program on that data folder (and display, else the tests' own); its output and errors are read as they come.</summary>
    public static Started Start(string data, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BRIGHTVALE_DATA_DIR"] = data;
        if (display is not null) psi.Environment["DISPLAY"] = display;
        var p = ChildProcesses.Start(psi);
        return new Started(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>A running program; disposing ends it if it still runs.</summary>
    public sealed record Started(Process Process, Task<string> Out, Task<string> Err) : IDisposable
    {
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.WaitForExit(10_000);
            Process.Dispose();
        }
    }
}
