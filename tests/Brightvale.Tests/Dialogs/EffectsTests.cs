/*
 * Runs small timed visual behaviours (pop-ins, pulses, fades, blinking, timed removals, scrolling
 * textures, a demo figure and camera) and compares scales, colours, positions and material offsets
 * at chosen moments. A test typically builds an object, adds the behaviour, steps the host once so
 * that it starts, then advances game time by hand and checks the result. xUnit makes a new
 * instance of the class for each test case, so each case gets its own DialogWorld and disposes it
 * afterwards.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Xunit;

namespace Brightvale.Tests.Dialogs;

public sealed class EffectsTests : IDisposable
{
    readonly DialogWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Runs the setup after the component is added but before the host takes its next step, so the
    /// values it sets are in place for the first frame. The object is named after the component's
    /// type and hangs under the dialog canvas.
    /// </summary>
    static SceneObject Make<T>(Action<T>? set = null) where T : Behaviour, new()
    {
        var o = new SceneObject(typeof(T).Name, DialogWorld.Canvas);
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        return o;
    }

    /// <summary>
    /// The second value is the length of the pop-in in seconds. For DialogScale the scale must
    /// still be short of full after the first frame and at about 0.2 s, and exactly one at about
    /// 0.45 s; the extra 0.05 s lets the last frame land.
    /// </summary>
    [Theory]
    [InlineData(typeof(DialogScale), 0.4f)]
    [InlineData(typeof(DialogBounce), 1.5f)]
    [InlineData(typeof(PageScale), 0.7f)]
    public void PopInsGrowFromNothingInTheirTime(Type kind, float time)
    {
        var o = new SceneObject("Pop", DialogWorld.Canvas);
        o.AddComponent(kind);
        w.Host.Step();
        Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
        w.Host.StepSeconds(time * 0.5);
        Assert.NotEqual(Vector3.One, o.Transform.LocalScale);
        w.Host.StepSeconds(time * 0.5 + 0.05);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void PulsesMoveBetweenTheTemplateScaleAndTheirTarget()
    {
        var o = Make<NewScale>();
        // An uneven scale set before the first step shows what the pulse takes as its base: X goes
        // to 1.25 at half a second and is back at 1 after a whole one, while Z has to keep the 3
        // it was given.
        o.Transform.LocalScale = new Vector3(1, 1, 3);
        w.Host.Step();
        w.Host.StepSeconds(0.5);
        Assert.Equal(1.25f, o.Transform.LocalScale.X, 2);
        Assert.Equal(3f, o.Transform.LocalScale.Z);
        w.Host.StepSeconds(0.5);
        Assert.Equal(1f, o.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void TheHandPopsEveryOnePointFourSeconds()
    {
        // The pop starts small on the first frame and has reached full size by 0.45 s. Another
        // second brings the time to about 1.45 s, just past the 1.4 s period, so the scale must be
        // small again.
        var o = Make<HandScale>();
        w.Host.Step();
        Assert.True(o.Transform.LocalScale.X < 0.8f);
        w.Host.StepSeconds(0.45);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        w.Host.StepSeconds(1.0);
        Assert.True(o.Transform.LocalScale.X < 0.8f);
    }

    [Fact]
    public void ASwitchAlreadySetShrinksAwayFromTheFirstFrameAndStartsNothingMore()
    {
        // Switch is true before the first frame, so that frame already starts the shrinking. It
        // stays true afterwards, and the five further frames check that no second scale tween is
        // started from it.
        var o = Make<ParticleOffSwitch>(p => { p.Switch = true; p.OffTime = 0.5f; });
        w.Host.Step();
        Assert.True(o.GetComponent<ParticleOffSwitch>()!.Switch2);
        Assert.Equal(1, Tween.Count(o, TweenKind.Scale));
        w.Host.Step(5);
        Assert.Equal(1, Tween.Count(o, TweenKind.Scale));
        w.Host.StepSeconds(0.5);
        // The variable still holds its reference here; a destroyed object compares equal to null
        // through the engine's own operator. Assert.Null would look at the reference alone and
        // fail.
        Assert.True(o == null);
    }

    [Fact]
    public void AFadeOutDuringAFadeInIsDroppedAndNeverCallsBack()
    {
        var o = new SceneObject("Fade", DialogWorld.Canvas);
        o.AddComponent<Image>();
        var fade = o.AddComponent<FadeInOut>();
        // Adding FadeInOut turns the image off at once, before any step.
        Assert.False(o.GetComponent<Image>()!.Enabled);
        int fadedIn = 0, fadedOut = 0;
        fade.FadeInStart(() => fadedIn++);
        // Asked for while the fade-in is running, so it is dropped rather than queued: its
        // callback stays at zero, and the image ends turned off as a fade-in leaves it. The same
        // call further down works because by then no fade is running, and it leaves the image on
        // and opaque.
        fade.FadeOutStart(() => fadedOut++);
        w.Host.StepSeconds(0.6);
        Assert.Equal(1, fadedIn);
        Assert.Equal(0, fadedOut);
        Assert.False(o.GetComponent<Image>()!.Enabled);
        fade.FadeOutStart(() => fadedOut++);
        w.Host.StepSeconds(0.6);
        Assert.Equal(1, fadedOut);
        Assert.True(o.GetComponent<Image>()!.Enabled);
        Assert.Equal(1f, o.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void BlinkHidesItsChildThreeTimesAndEndsAtThreePointSixSeconds()
    {
        var o = new SceneObject("Blinker", DialogWorld.Canvas);
        var child = new SceneObject("Blink", o.Transform);
        o.AddComponent<Blink>();
        w.Host.Step();
        float t0 = Time.Now;
        int hides = 0;
        bool was = true;
        // The five seconds are only a limit in case the object never goes.
        while (o && Time.Now - t0 < 5)
        {
            w.Host.Step();
            // The step may have destroyed the object, so it is tested again before the child is
            // read. A hide is counted only on the change from shown to hidden, not on each hidden
            // frame.
            if (o && was && !child.ActiveSelf) hides++;
            if (o) was = child.ActiveSelf;
        }
        Assert.Equal(3, hides);
        Assert.InRange(Time.Now - t0, 3.55f, 3.65f);
    }

    [Fact]
    public void TimedRemovalsRemoveTheirObjects()
    {
        var off = Make<ParticleOff>(p => p.OffTime = 0.5f);
        var flash = new SceneObject("Flash", DialogWorld.Canvas);
        flash.AddComponent<Image>();
        flash.AddComponent<DialogCameraFlash>();
        w.Host.Step();
        Assert.Equal(1f, flash.GetComponent<Image>()!.Color.A, 3);
        // At about 0.55 s the particle, set to 0.5 s, is gone while the flash still stands; at
        // about 1.05 s the flash is gone too.
        w.Host.StepSeconds(0.55);
        Assert.True(off == null);
        Assert.True(flash);
        w.Host.StepSeconds(0.5);
        Assert.True(flash == null);
    }

    [Fact]
    public void TheSpinnerTurnsAboutTheVerticalAndDropsAwayOnItsSwitch()
    {
        var o = new SceneObject("Spin");
        var spin = o.AddComponent<ParticleOffSwitchRotation>();
        // The tilt about X is given so that its loss can be seen: the spinner sets it back to 0
        // and turns about Y alone.
        o.Transform.EulerAngles = new Vector3(20, 0, 30);
        w.Host.Step();
        w.Host.StepSeconds(0.1);
        Assert.Equal(0f, o.Transform.EulerAngles.X, 2);
        Assert.InRange(o.Transform.EulerAngles.Y, 55f, 70f);
        spin.Switch = true;
        // One frame after the switch the object is about 100 units down, though it is destroyed
        // only later, within the next 0.55 s.
        w.Host.Step();
        Assert.InRange(o.Transform.Position.Y, -100.5f, -99.5f);
        w.Host.StepSeconds(0.55);
        Assert.True(o == null);
    }

    [Fact]
    public void TwoScrollersOnOneMaterialMoveItOnceFromTheTime()
    {
        // Both scrollers write to one material. Each result must depend on the time alone, since
        // an offset pushed on by each component would come out doubled.
        var shared = new Material("Scroll");
        for (int i = 0; i < 2; i++)
        {
            var o = new SceneObject("Scroller" + i);
            o.AddComponent<MeshRenderer>().SharedMaterial = shared;
            o.AddComponent<TextureUvScroll>();
        }
        w.Host.Step(30);
        double t = Time.NowAsDouble;
        var offset = shared.GetTextureOffset(Material.MainTexName);
        // Subtracting the floor wraps the offset into 0 to 1, also for negative products: at 0.5
        // s, -0.15 - (-1) gives 0.85.
        Assert.Equal((float)(t * -0.3 - Math.Floor(t * -0.3)), offset.X, 4);
        Assert.Equal((float)(t * -0.2 - Math.Floor(t * -0.2)), offset.Y, 4);
    }

    [Fact]
    public void TheImageRotatorTurnsAboutHalfATurnASecond()
    {
        var o = Make<RawImageRotate>();
        w.Host.Step();
        w.Host.StepSeconds(1);
        Assert.InRange(o.Transform.LocalEulerAngles.Z, 175f, 185f);
    }

    [Fact]
    public void TheAreaPulseStartsAtAQuarterAlphaOnItsOwnMaterial()
    {
        var shared = new Material(new Brightvale.Engine.Maths.Color(1, 0, 0, 1));
        var o = new SceneObject("Area");
        o.AddComponent<MeshRenderer>().SharedMaterial = shared;
        o.AddComponent<ItemAreaColor>();
        w.Host.Step();
        var r = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(0.25f, r.Material.Color.A, 2);
        // The pulse changes the renderer's own material, so the shared one must keep its full
        // alpha; otherwise other users of it would pulse too.
        Assert.Equal(1f, shared.Color.A);
        w.Host.StepSeconds(0.5);
        Assert.Equal(0.5f, r.Material.Color.A, 2);
    }

    [Fact]
    public void TheDemoHeroineWalksAtFourUnitsASecondWithHerWalkSet()
    {
        var o = new SceneObject("Girl");
        var animator = o.AddComponent<Animator>().AddInteger("animation");
        o.AddComponent<AnimatorController>().animators = [animator];
        o.AddComponent<GirlDemoHuman>();
        w.Host.Step();
        Assert.Equal(10, animator.GetInteger("animation"));
        // Read after the first step, so that only the following second of walking is measured. She
        // walks towards negative Z.
        float z = o.Transform.LocalPosition.Z;
        w.Host.StepSeconds(1);
        Assert.Equal(z - 4f, o.Transform.LocalPosition.Z, 1);
    }

    [Fact]
    public void TheDemoCameraFacesItsSubjectAndGlidesInAfterTwoSeconds()
    {
        var subject = new SceneObject("Subject");
        subject.Transform.Position = new Vector3(0, 1, 5);
        var cam = new SceneObject("DemoCamera");
        cam.AddComponent<GirlDemoCamera>().GameObjectLookAt = subject;
        w.Host.Step();
        var toSubject = Vector3.Normalize(subject.Transform.Position - cam.Transform.Position);
        // A dot product above 0.999 allows a little over two and a half degrees between the view
        // direction and the subject.
        Assert.True(Vector3.Dot(toSubject, cam.Transform.Forward) > 0.999f);
        w.Host.StepSeconds(1.9);
        // The camera has not moved at about 1.9 s and must have arrived by about 4.1 s, so the
        // glide both starts and ends between the two checks.
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        w.Host.StepSeconds(2.2);
        Assert.True(Vector3.Distance(new Vector3(-0.2680054f, 1.1f, -0.7f), cam.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void AnimationSpeedSetsItsClipAndTheGlowScrollsFromTheTime()
    {
        // set at creation, so the builder's clip list is there already
        Templates.Replace("Prefabs/Test/AnimationSpeed", root =>
        {
            root.AddComponent<ClipPlayer>().AddClip("Spin", 1f, ClipWrap.Loop);
            var a = root.AddComponent<AnimationSpeed>();
            // Has to match the name of the clip added above, as the speed is set on the clip found
            // by this name.
            a.AnamationName = "Spin";
            a.AnamationSpeed = 2.5f;
        });
        var made = SceneObject.Instantiate("Prefabs/Test/AnimationSpeed");
        Assert.Equal(2.5f, made.GetComponent<ClipPlayer>()!["Spin"]!.Speed);

        var glow = new Material("Glow");
        new SceneObject("Glow").AddComponent<BloomColorAnimation>().BloomColorAnimationMaterial = glow;
        w.Host.Step(20);
        // Unlike the scrollers' offset this one is not wrapped, so it keeps falling below zero as
        // time passes.
        Assert.Equal((float)(Time.NowAsDouble * -0.75), glow.GetTextureOffset(Material.MainTexName).Y, 4);
        Assert.Equal(0f, glow.GetTextureOffset(Material.MainTexName).X);
    }
}
