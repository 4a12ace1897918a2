using System.Diagnostics;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Brightvale.Tests.Window;
using Xunit;
using Xunit.Abstractions;

namespace Brightvale.Tests.Title;

/// <summary>The title in a real window: the picture for sharing is written once, whole, under its own name.</summary>
public class TitleWindowTests(ITestOutputHelper output)
{
    [NeedsDisplayFact]
    public void TheFirstTitleWritesSocialPngThroughATemporaryFileAndKeepsIt()
    {
        var dll = DesktopProgram.Dll;
        var data = Directory.CreateTempSubdirectory("brightvale-title-data-").FullName;
        try
        {
            Run(dll, data);
            var social = Path.Combine(data, "Social.png");
            Assert.True(File.Exists(social), "no Social.png written");
            var png = Png.Decode(File.ReadAllBytes(social));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // Nothing but the picture itself: the temporary file was renamed, not left behind.
            Assert.Equal(["Social.png"], Directory.GetFiles(data, "*.png", SearchOption.AllDirectories).Select(Path.GetFileName).Order());

            // A second run finds the picture and leaves it as it was.
            var written = File.GetLastWriteTimeUtc(social);
            Run(dll, data);
            Assert.Equal(written, File.GetLastWriteTimeUtc(social));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    void Run(string dll, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--scene", "Title", "--frames", "90" }) psi.ArgumentList.Add(a);
        psi.Environment["BRIGHTVALE_DATA_DIR"] = data;
        using var p = ChildProcesses.Start(psi);
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the window run did not finish within two minutes");
        output.WriteLine(outp.Result);
        output.WriteLine(err.Result);
        Assert.Equal(0, p.ExitCode);
    }
}
