/*
 * Opens the quit dialog and checks its answers: Yes makes the host stop, while No and the back key
 * only take the dialog away.
 */
using Brightvale.Engine.Scenes;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class QuitDialogTests
{
    [Fact]
    public void YesAsksTheHostToQuit()
    {
        using var w = new DialogWorld();
        w.Open(DialogAppQuit.TemplatePath);
        Assert.False(w.Host.QuitRequested);
        w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonYes");
        Assert.True(w.Host.QuitRequested);
        Assert.Null(SceneObject.Find(DialogAppQuit.InstanceName));
        Assert.Contains("SeYes", w.Played);
        // the host stops stepping once the game asked to quit
        int frames = w.Host.World.Clock.FrameCount;
        w.Host.Run(10);
        Assert.Equal(frames, w.Host.World.Clock.FrameCount);
    }

    [Fact]
    public void NoAndTheBackKeyRemoveItAtOnce()
    {
        using var w = new DialogWorld();
        w.Open(DialogAppQuit.TemplatePath);
        w.Host.Tap("Canvas/DialogAppQuit(Clone)/Line/ButtonNo");
        Assert.Null(SceneObject.Find(DialogAppQuit.InstanceName));
        Assert.Contains("SeNo", w.Played);

        // Opened again because No has removed the first one. The last check covers both ways out:
        // neither may leave a quit request behind.
        w.Open(DialogAppQuit.TemplatePath);
        w.Back();
        Assert.Null(SceneObject.Find(DialogAppQuit.InstanceName));
        Assert.False(w.Host.QuitRequested);
    }
}
