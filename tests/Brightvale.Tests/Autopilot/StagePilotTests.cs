using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Pilot;
using Xunit;

namespace Brightvale.Tests.Autopilot;

/// <summary>The pilot as a player: its taps on the dialogs and how late it sees what comes at the craft.</summary>
public sealed class StagePilotTests : IDisposable
{
    public void Dispose() => Time.TimeScale = 1f;

    // The start dialog stays hidden for 1.5 s of game time: on a fast machine many frames go by first.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 200f)]
    [InlineData(1f / 15f)]
    public void ThePilotTakesOffWhateverTheFrameRate(float frameTime)
    {
        using var host = Autopilot.Load(0);
        host.Headless.StepTime = frameTime;
        // It throws, saying what it waited for, if the craft never took off.
        var run = StagePilot.Fly(host, PilotMode.Plain, maxSeconds: 1f);
        Assert.True(run.Seconds > 0f, run.ToString());
    }

    [Fact]
    public void AStartDialogThatNeverOpensIsNamedInTheMessage()
    {
        using var host = Autopilot.Load(0);
        host.StepUntil(() => SceneObject.Find("Canvas/DialogGameStartCharge(Clone)") != null);
        // Game time stands still: the dialog is there but stays hidden at scale 0.
        Time.TimeScale = 0f;
        var e = Assert.Throws<InvalidOperationException>(() => StagePilot.Fly(host, PilotMode.Plain, maxSeconds: 1f));
        Assert.Equal("OK: its dialog never opened", e.Message);
    }

    [Fact]
    public void TheCarefulPilotSteersOffAShotOnlyAReactionTimeAfterItAppears()
    {
        using var host = Autopilot.Load(0);
        var careful = new StagePilot(PilotMode.Careful);
        // A plain pilot thinks beside it on the same frames: it steers as the careful one would without dodging.
        var plain = new StagePilot(PilotMode.Plain);
        InputState mine = new(), other = new();
        void Step()
        {
            careful.Think(host.World);
            plain.Think(host.World);
            careful.WriteInput(mine);
            plain.WriteInput(other);
            host.Headless.PendingInput = careful.WriteInput;
            host.RunFrame();
        }
        var craft = SceneObject.FindComponent<MyChara>("MyChara")!;
        for (int i = 0; i < 60 * 60 && !(careful.Launched && !craft.InputDisableFlgM && !craft.MoveDisableFlg); i++) Step();
        Step();
        Assert.Empty(SceneObject.FindObjectsOfType<EnemyShot>());
        Assert.Equal(other.PointerPosition, mine.PointerPosition);

        // A straight shot fired from 60 ahead reaches the craft in about a second.
        var body = SceneObject.Find("MyCharaMesh")!.Transform;
        var shot = SceneObject.Instantiate(Templates.Load(EnemyTemplates.EnemyBom00Path),
            body.Position + craft.Camera!.Transform.Forward * 60f, Quaternion.Identity);
        shot.Transform.SetParent(craft.Transform, true);
        float fired = Time.Now;
        float? turned = null;
        for (int i = 0; i < 60 && turned == null && shot; i++)
        {
            Step();
            if (mine.PointerPosition != other.PointerPosition) turned = Time.Now - fired;
        }
        Assert.NotNull(turned);
        Assert.InRange(turned.Value, StagePilot.ReactionSeconds, StagePilot.ReactionSeconds + 3f / 60f);
    }
}
