using System.Runtime.CompilerServices;
using Xunit;

namespace Brightvale.Tests.Window;

/// <summary>What the desktop program says about its command line, before any window opens.</summary>
public class CommandLineTests
{
    [Fact]
    public void AnUnknownSceneIsRefusedWithTheScenesThatExist()
    {
        var (code, _, err) = DesktopProgram.Run("--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.Contains("no scene named \"Nowhere\"; the scenes are: ", err);
        var list = err[(err.IndexOf("the scenes are: ", StringComparison.Ordinal) + "the scenes are: ".Length)..];
        Assert.Contains("Game", list);
        Assert.Contains("Tutorial", list);
    }

    [Fact]
    public void TheUsageLineNamesEveryOption()
    {
        var (code, outp, _) = DesktopProgram.Run("--help");
        Assert.Equal(0, code);
        var usage = outp.Split('\n')[0];
        foreach (var option in new[] { "--scene NAME", "--stage N", "--demo", "--frames N", "--screenshot" })
            Assert.Contains(option, usage);
    }

    [Theory]
    [InlineData(new string[0], "Morvane")]
    [InlineData(new[] { "--stage", "3" }, "Game")]
    [InlineData(new[] { "--stage", "3", "--scene", "Title" }, "Title")]
    [InlineData(new[] { "--scene", "Tutorial" }, "Tutorial")]
    public void StageAloneStartsThatStageAndASceneAskedForWins(string[] args, string scene)
    {
        RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);
        Assert.True(Brightvale.Desktop.Program.TryParse(args, out var opt, out var error), error);
        Assert.Equal(scene, Brightvale.Desktop.Program.StartScene(opt));
    }
}
