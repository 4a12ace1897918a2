/*
 * Runs the built desktop program as a child process and checks its exit code and text; the start
 * scene cases call its parser in this process instead. The scene list in the refusal of an unknown
 * name serves as the measure for the help's own list.
 */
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

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void TheHelpNamesEveryOptionAndEverySceneAndMoment(string ask)
    {
        var (code, outp, _) = DesktopProgram.Run(ask);
        Assert.Equal(0, code);
        // Only the first line counts, so an option explained further down but left out of the
        // usage line fails.
        var usage = outp.Split('\n')[0];
        foreach (var option in new[] { "--scene NAME", "--stage N", "--sky K", "--demo", "--frames N", "--screenshot", "--preview NAME", "-h", "--help" })
            Assert.Contains(option, usage);
        // The names, without first giving a wrong one: the scenes a wrong one lists, and every moment.
        var (_, _, err) = DesktopProgram.Run("--scene", "Nowhere");
        // "the scenes are: A, B." becomes A and B. Trim comes before TrimEnd, since a line end
        // after the full stop would keep it from being cut.
        var known = err[(err.IndexOf("the scenes are: ", StringComparison.Ordinal) + "the scenes are: ".Length)..].Trim().TrimEnd('.').Split(", ");
        Assert.Contains("Title", known);
        Assert.Equal(known, Listed(outp, "scenes: "));
        Assert.Equal(Brightvale.Desktop.Preview.Names, Listed(outp, "moments: "));
    }

    static string[] Listed(string help, string label)
    {
        // Single throws unless exactly one line starts with the label, so a missing or repeated
        // list fails the test too.
        var line = help.Split('\n').Single(l => l.TrimStart().StartsWith(label, StringComparison.Ordinal));
        return line.Trim()[label.Length..].Split(", ");
    }

    [Theory]
    [InlineData(new string[0], "Morvane")]
    [InlineData(new[] { "--stage", "3" }, "Game")]
    [InlineData(new[] { "--stage", "3", "--scene", "Title" }, "Title")]
    [InlineData(new[] { "--scene", "Tutorial" }, "Tutorial")]
    public void StageAloneStartsThatStageAndASceneAskedForWins(string[] args, string scene)
    {
        // Naming a type with typeof does not run its module's initializer, so it is run here
        // before parsing; once it has run, further calls do nothing.
        RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);
        Assert.True(Brightvale.Desktop.Program.TryParse(args, out var opt, out var error), error);
        Assert.Equal(scene, Brightvale.Desktop.Program.StartScene(opt));
    }
}
