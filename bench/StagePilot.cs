using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Bench;

/// <summary>
/// A plain player for the stage benchmarks: it closes the start dialog, keeps the craft unhurtable,
/// holds the vulcan, presses the laser while something is locked and drags the reticle onto the
/// nearest enemy ahead. Its input goes in through the backend it wraps, so the game reads it as a
/// person's, in a window as well as headless. The thinking runs between frames, outside what is timed.
/// </summary>
sealed class StagePilot(IBackend inner, int width, int height) : IBackend
{
    const string StartDialog = "Canvas/DialogGameStartCharge(Clone)/Back/";
    const string BuyError = "Canvas/DialogGameStartChargeBuyError(Clone)";
    // Each energy row filled where the save can pay for it, then OK.
    static readonly string[] StartTaps = ["AreaHL/ButtonFull", "AreaLv2/ButtonFull", "AreaLv3/ButtonFull", "ButtonOk"];

    bool fire, laser, held;
    Vector2 finger;
    int dialogFrames, laserFrames, tapsDone;
    MyChara? craft;

    public IBackend Inner => inner;
    public bool QuitRequested => inner.QuitRequested;
    public float NextFrameTime() => inner.NextFrameTime();
    public void Draw(World world) => inner.Draw(world);
    public void Dispose() => inner.Dispose();

    // The real devices are not read: under the virtual display nobody is there.
    public void PollInput(InputState input)
    {
        input.SetScreenSize(width, height);
        input.SetKey(Key.Z, fire);
        input.SetKey(Key.X, laser);
        input.SetPointer(finger, held);
    }

    /// <summary>True once the craft is flying (the start dialog is gone).</summary>
    public bool Launched { get; private set; }

    /// <summary>Decides the next frame's input from the scene as it stands.</summary>
    public void Think(World world)
    {
        world.MakeCurrent();
        if (!Launched)
        {
            if (!SceneObject.Find(StartDialog + "ButtonOk")) { held = false; return; }
            // The dialog takes no answer while it scales open.
            if (++dialogFrames < 150) return;
            if (held) { held = false; tapsDone++; Launched = tapsDone == StartTaps.Length; return; }
            // A refused purchase opens a notice of its own; it is shut and the next row tried.
            var error = SceneObject.Find(BuyError);
            if (error) SceneObject.Destroy(error);
            var button = SceneObject.Find(StartDialog + StartTaps[tapsDone]);
            if (!button || SceneObject.Find(StartDialog + StartTaps[tapsDone] + "Desable")) { tapsDone++; return; }
            UiTree.Refresh(world);
            finger = RectTransform.Of(button).ScreenCenter;
            held = true;
            return;
        }
        craft ??= SceneObject.FindComponent<MyChara>("MyChara");
        if (!craft) return;
        craft.NoDamageFlg = true;
        fire = true;
        if (laser) { if (--laserFrames <= 0) laser = false; }
        else if (Params.LockOnCount > 0 && Params.HomingLaserCount > 0) { laser = true; laserFrames = 4; }
        Steer(Target(craft) is { } at ? (at - craft.AimingScreenPosition) * 0.5f : Vector2.Zero);
    }

    /// <summary>Screen point of the nearest live enemy or hazard in front of the craft's camera.</summary>
    Vector2? Target(MyChara c)
    {
        var cam = c.Camera;
        if (!cam) return null;
        Vector2? best = null;
        float nearest = float.MaxValue;
        void Weigh(Vector3 at)
        {
            var p = cam.WorldToScreenPoint(at);
            if (p.Z < 5f || p.Z > 600f || p.Z >= nearest || p.X < 0 || p.X > width || p.Y < 0 || p.Y > height) return;
            nearest = p.Z;
            best = new Vector2(p.X, p.Y);
        }
        foreach (var e in SceneObject.FindObjectsOfType<EnemyCommon>())
            if (e && e.Mode == EnemyCommon.ModeType.Normal) Weigh(e.Transform.Position);
        foreach (var h in SceneObject.FindObjectsOfType<Hazard>())
            if (h && !h.IsEnded) Weigh(h.Transform.Position);
        return best;
    }

    // The finger works in the steering area on the left; near its edge it lifts and starts again.
    void Steer(Vector2 want)
    {
        var home = new Vector2(width * 0.3f, height * 0.5f);
        if (!held) { finger = home; held = true; return; }
        float most = width * 0.02f;
        if (want.Length() > most) want = Vector2.Normalize(want) * most;
        var next = finger + want;
        if (next.X < 40 || next.X > width * 0.55f || next.Y < 40 || next.Y > height - 40) { held = false; return; }
        finger = next;
    }
}
