/*
 * Drives Animator, ClipPlayer and AnimationCurve and checks the parameters, clips, poses and
 * values that come out. The constructor sets up a log capture and a headless host with an empty
 * scene, and the test framework builds a new instance for each test, so a test meets only the
 * objects it makes itself. Tests move time on with host.Step, where a frame is 1/60 s: 30 steps
 * are half a second. The step counts are chosen to land clearly before or after a clip's end, so
 * changing a clip length means changing the counts after it. ContactRecorder and Angle serve the
 * one test that joins animation to physics.
 */
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Animation;

public sealed class CharacterAnimationTests : IDisposable
{
    readonly HeadlessHost host;
    readonly LogCapture log;

    public CharacterAnimationTests()
    {
        Log.Quiet = true;
        // Capturing starts before the host is built, so a message logged while the host or the
        // scene starts is caught too.
        log = new LogCapture();
        host = new HeadlessHost();
        // The scene's build action does nothing; it is registered first because LoadScene finds
        // the scene by this name.
        SceneManager.Register("AnimTest", () => { });
        host.LoadScene("AnimTest");
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void AnimatorKeepsTypedParametersAndIgnoresUnknownNames()
    {
        var heroine = new SceneObject("Vuvazu").AddComponent<Animator>()
            .AddInteger("animation").AddFloat("speed", 1f).AddBool("flying").AddTrigger("hit");
        host.Step();

        heroine.SetInteger("animation", 21);
        heroine.SetFloat("speed", 2.5f);
        heroine.SetBool("flying", true);
        Assert.Equal(21, heroine.GetInteger("animation"));
        Assert.Equal(2.5f, heroine.GetFloat("speed"));
        Assert.True(heroine.GetBool("flying"));

        // A name the animator lacks, or another type under a known name, changes nothing.
        int rev = heroine.Revision;
        // Differs from the known name only in its first letter's case, so the unchanged 21 below
        // shows that parameter names are case-sensitive.
        heroine.SetInteger("Animation", 5);
        heroine.SetFloat("animation", 3f);
        heroine.SetInteger("nothing", 1);
        // Set a second time on purpose: the count below expects one warning for this name, however
        // often it is used.
        heroine.SetInteger("nothing", 2);
        Assert.Equal(21, heroine.GetInteger("animation"));
        // Reading an integer the animator lacks gives 0 and does not throw.
        Assert.Equal(0, heroine.GetInteger("nothing"));
        Assert.Equal(rev, heroine.Revision);
        Assert.Equal(1, log.Warnings.Count(w => w.Contains("\"nothing\"")));

        // A trigger stays set while it is only read with GetTrigger. ConsumeTrigger reads and
        // clears in one go, so its second call returns false; ResetTrigger clears it with nobody
        // having consumed it.
        heroine.SetTrigger("hit");
        Assert.True(heroine.GetTrigger("hit"));
        Assert.True(heroine.ConsumeTrigger("hit"));
        Assert.False(heroine.ConsumeTrigger("hit"));
        heroine.SetTrigger("hit");
        heroine.ResetTrigger("hit");
        Assert.False(heroine.GetTrigger("hit"));
    }

    [Fact]
    public void AnimatorTellsHowLongAgoAParameterChanged()
    {
        var a = new SceneObject("Girl").AddComponent<Animator>().AddInteger("animation");
        host.Step(10);
        a.SetInteger("animation", 22);
        host.Step(30);
        // 30 frames at 1/60 s make 0.5 s; the 10 frames before the change do not count.
        Assert.Equal(0.5f, a.TimeSinceChange("animation"), 2);
        a.SetInteger("animation", 22); // same value: not a change
        Assert.Equal(0.5f, a.TimeSinceChange("animation"), 2);
    }

    [Fact]
    public void ClipPlayerPlaysQueuesAndStopsClipsByName()
    {
        var obj = new SceneObject("Model");
        var clips = obj.AddComponent<ClipPlayer>();
        clips.AddClip("idle", 1f, ClipWrap.Loop);
        clips.AddClip("shoot", 0.5f);
        clips.AddClip("wave", 1f);
        host.Step(); // plays the first clip added by itself
        Assert.True(clips.IsPlaying("idle"));

        clips.Play("shoot");
        // Play switches at once, with no frame stepped in between, while PlayQueued leaves the
        // current clip running and only fills Queued.
        Assert.False(clips.IsPlaying("idle"));
        clips.PlayQueued("wave");
        Assert.Equal("wave", clips.Queued);
        // 20 frames are 0.33 s, still inside the 0.5 s clip, so the queued one must wait.
        host.Step(20);
        Assert.True(clips.IsPlaying("shoot"));
        host.Step(15); // shoot (0.5 s) has ended; wave follows
        Assert.False(clips.IsPlaying("shoot"));
        Assert.True(clips.IsPlaying("wave"));
        Assert.Null(clips.Queued);

        clips["wave"]!.Speed = 2f;
        host.Step(31); // at double speed the 1 s clip is over in 0.5 s
        Assert.False(clips.IsPlaying());

        clips.Play("idle");
        // 90 frames are 1.5 s: one whole run of the loop and half of the next, hence a phase of
        // 0.5 and a clip that still plays.
        host.Step(90);
        Assert.True(clips.IsPlaying("idle"));
        Assert.Equal(0.5f, clips["idle"]!.Phase, 2);
        clips.Stop();
        Assert.Null(clips.Current);
    }

    [Fact]
    public void AClipWithCurvesPosesTheNodesItNamesBeforeContactsAreTested()
    {
        var model = new SceneObject("Walker");
        var hip = new SceneObject("Hip", model.Transform);
        var foot = new SceneObject("Foot", hip.Transform);
        // The foot hangs 4 below the hip. Turned by 50 degrees it comes to about y -2.57 and z
        // 3.06, some 0.14 from the wall's centre and well within the two radii of 0.5. At rest the
        // distance is about 3.5, so only the animated pose can bring them together.
        foot.Transform.LocalPosition = new System.Numerics.Vector3(0, -4, 0);
        var toe = foot.AddComponent<Brightvale.Engine.Physics.SphereCollider>();
        toe.Radius = 0.5f;
        var hits = new List<string>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new System.Numerics.Vector3(0, -2.6f, 3.2f);
        wall.AddComponent<Brightvale.Engine.Physics.SphereCollider>().Radius = 0.5f;
        // Hits must be set before the first contact, since the recorder adds to it without a null
        // check.
        wall.AddComponent<ContactRecorder>().Hits = hits;

        var clips = model.AddComponent<ClipPlayer>();
        // The hip swings the foot forward 50 degrees in half a second and back.
        clips.AddClip("walk", 1f, ClipWrap.Loop)
            .AddCurve("Hip", ClipProperty.LocalEulerX, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, -50f), new Keyframe(1f, 0)));
        clips.AddClip("still", 1f, ClipWrap.Loop);
        host.Step();
        Assert.InRange(Angle(hip.Transform.LocalEulerAngles.X), -1f, 0f);
        // With the first step this makes 15 frames, 0.25 s, midway to the -50 key, so the hip
        // should be near -25.
        host.Step(14);
        Assert.InRange(Angle(hip.Transform.LocalEulerAngles.X), -30f, -20f);
        // The foot reached the wall in a frame whose contacts saw the pose of that frame.
        host.StepUntil(() => hits.Count > 0, 30);
        // The recorder notes the name of the object that owns the other collider. The one entry
        // shows that the collider moved with its parent, though the curve names only the hip.
        Assert.Equal(["Foot"], hits);

        // A clip without curves leaves the pose where it was.
        clips.Play("still");
        var pose = hip.Transform.LocalEulerAngles;
        host.Step(10);
        Assert.Equal(pose, hip.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Brings an angle read as 0 to 360 into the signed form the ranges above use: 335 becomes -25,
    /// while 180 and less stay as they are.
    /// </summary>
    static float Angle(float a) => a > 180f ? a - 360f : a;

    sealed class ContactRecorder : Behaviour
    {
        public List<string> Hits = null!;
        protected internal override void OnTriggerEnter(Brightvale.Engine.Physics.Collider other) => Hits.Add(other.SceneObject.Name);
    }

    [Fact]
    public void CrossFadeBlendsTheWeights()
    {
        var clips = new SceneObject("Model").AddComponent<ClipPlayer>();
        clips.AddClip("fly", 1f, ClipWrap.Loop);
        clips.AddClip("bank", 1f, ClipWrap.Loop);
        clips.Play("fly");
        clips.CrossFade("bank", 0.5f);
        // Current names the incoming clip as soon as the fade starts, although the outgoing one
        // still has weight.
        Assert.Equal("bank", clips.Current);
        // 0.25 s of the 0.5 s fade, so both weights are near one half. The next 20 frames take it
        // past its end, where the old clip has stopped.
        host.Step(15);
        Assert.InRange(clips["bank"]!.Weight, 0.4f, 0.6f);
        Assert.InRange(clips["fly"]!.Weight, 0.4f, 0.6f);
        host.Step(20);
        Assert.Equal(1f, clips["bank"]!.Weight);
        Assert.False(clips.IsPlaying("fly"));
        // An unknown clip name throws, unlike an unknown animator parameter, which only warns.
        Assert.Throws<KeyNotFoundException>(() => clips.CrossFade("none"));
    }

    [Fact]
    public void QueuedClipFollowsALoopAtTheEndOfItsRun()
    {
        var clips = new SceneObject("Model").AddComponent<ClipPlayer>();
        clips.AddClip("idle", 1f, ClipWrap.Loop);
        clips.AddClip("wave", 1f);
        clips.Play("idle");
        host.Step(30);
        clips.PlayQueued("wave");
        // 50 frames, 0.83 s, are still within the loop's first run. The 15 after them pass the 1 s
        // mark, where the queued clip takes over instead of a second run.
        host.Step(20);
        Assert.True(clips.IsPlaying("idle"));
        host.Step(15);
        Assert.True(clips.IsPlaying("wave"));
    }

    [Fact]
    public void CurveIsHermiteBetweenKeys()
    {
        // The pager's glide: keys (0, 0) out-slope 0.1 and (0.3, 1) in-slope 0.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0.1f), new Keyframe(0.3f, 1f, 0f, 0f));
        float s = 0.5f, d = 0.3f;
        // The first bracket weighs the end value 1 and the second the out-slope, scaled by the key
        // distance d because slopes are per second: 0.5 + 0.125 * 0.03 = 0.50375. The terms for
        // the start value and the in-slope are zero and left out.
        float expected = (-2 * s * s * s + 3 * s * s) + (s * s * s - 2 * s * s + s) * d * 0.1f;
        Assert.Equal(expected, c.Evaluate(0.15f), 5);
        // Outside its keys the curve holds the nearest end value: 0 before the first key, 1 after
        // the last.
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(1f, c.Evaluate(0.3f));
        Assert.Equal(1f, c.Evaluate(5f));
        Assert.Equal(0.25f, AnimationCurve.Linear(0, 0, 2, 1).Evaluate(0.5f), 5);

        var three = new AnimationCurve();
        // Keys are added out of order on purpose; AddKey must keep them sorted by time, and a time
        // that falls on a key gives that key's value.
        three.AddKey(2f, 4f);
        three.AddKey(0f, 0f);
        three.AddKey(1f, 10f);
        Assert.Equal([0f, 1f, 2f], three.Keys.Select(k => k.Time));
        Assert.Equal(10f, three.Evaluate(1f));
    }
}
