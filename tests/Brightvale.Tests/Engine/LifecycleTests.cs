/*
 * Pins down the order in which the engine calls behaviours: waking on load and on instantiation,
 * Start before Update, run order, activation, and the scene change at the end of a frame. Recorder
 * behaviours write their calls to the shared call log, and each test loads a scene through the
 * base class, steps the host and compares the log. The log is emptied when the test is
 * constructed; some tests clear it again to leave out the calls made while loading.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Engine;

public class LifecycleTests : EngineTestBase
{
    /// <summary>Instantiates a template from its creation call, as a stage controller does.</summary>
    sealed class SpawnInAwake : Recorder
    {
        public string TemplatePath = "";
        protected internal override void Awake()
        {
            base.Awake();
            // The path is set after AddComponent in the scene builder, so this works only because
            // Awake is held back until the builder has finished.
            SceneObject.Instantiate(TemplatePath, Transform);
            Rec("Awake.end");
        }
    }

    sealed class FieldReader : Behaviour
    {
        public int Value;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran can be told from one that saw the default
        /// 0.
        /// </summary>
        public int SeenInAwake = -1;
        protected internal override void Awake() => SeenInAwake = Value;
    }

    [Fact]
    public void EveryCreationCallOfASceneLoadRunsBeforeAnyStart()
    {
        Templates.Replace("Test/Lifecycle/Child", root => root.AddComponent<UpdateRecorder>());
        Load(() =>
        {
            new SceneObject("A").AddComponent<SpawnInAwake>().TemplatePath = "Test/Lifecycle/Child";
            new SceneObject("B").AddComponent<UpdateRecorder>();
        });

        // Woken in the order the builder made them; the instance made inside A's Awake wakes inside it.
        Assert.Equal(
            ["A.Awake", "Child(Clone).Awake", "Child(Clone).OnEnable", "A.Awake.end", "A.OnEnable", "B.Awake", "B.OnEnable"],
            Calls);
        Host.Step();
        // Start is logged by A, the child and B, but Update only by the child and B, because
        // SpawnInAwake derives from Recorder, which has no Update.
        Assert.Equal(3, Calls.Count(c => c.EndsWith(".Start", StringComparison.Ordinal)));
        int lastStart = Calls.FindLastIndex(c => c.EndsWith(".Start", StringComparison.Ordinal));
        Assert.True(lastStart < Calls.FindIndex(c => c.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal(2, Calls.Count(c => c.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void AwakeRunsInsideInstantiateAfterTheBuilder()
    {
        Load(() => new SceneObject("Canvas"));
        var t = Templates.Replace("Test/Lifecycle/Reader", root =>
        {
            var r = root.AddComponent<FieldReader>();
            r.Value = 7; // set after AddComponent, as template builders do
            new SceneObject("Line", root).AddComponent<Recorder>();
        });
        var canvas = SceneObject.Find("Canvas")!;
        // An earlier sibling, without which the check that the instance is placed last would pass
        // trivially.
        new SceneObject("Older", canvas);

        var inst = SceneObject.Instantiate("Test/Lifecycle/Reader", canvas.Transform);

        Assert.Equal("Reader(Clone)", inst.Name);
        Assert.True(inst.Transform.IsLastSibling);
        Assert.Equal(7, inst.GetComponent<FieldReader>()!.SeenInAwake);
        // Only the Line child logs, as FieldReader is not a Recorder; its single Awake shows that
        // building the template woke nothing in the log.
        Assert.Equal(["Line.Awake", "Line.OnEnable"], Calls);
        Assert.Same(t, Templates.Load("Test/Lifecycle/Reader"));
    }

    [Fact]
    public void MissingTemplateIsAnErrorNamingThePath()
    {
        Load(() => { });
        var e = Assert.Throws<KeyNotFoundException>(() => SceneObject.Instantiate("Prefabs/Ui/NoSuchDialog"));
        // The message must carry the path, so that a misspelt template name can be found from the
        // error.
        Assert.Contains("Prefabs/Ui/NoSuchDialog", e.Message);
    }

    [Fact]
    public void TemplateInstantiatedInsideAnotherBuilderIsWokenOnce()
    {
        Templates.Replace("Test/Lifecycle/Inner", root => root.AddComponent<Recorder>());
        Templates.Replace("Test/Lifecycle/Outer", root => SceneObject.Instantiate("Test/Lifecycle/Inner", root.Transform));
        Load(() => { });

        SceneObject.Instantiate("Test/Lifecycle/Outer");
        Host.Step();

        // The exact list rules out a second Awake, which could come if both the inner and the
        // outer Instantiate woke the nested object.
        Assert.Equal(["Inner(Clone).Awake", "Inner(Clone).OnEnable", "Inner(Clone).Start"], Calls);
    }

    [Fact]
    public void InactiveObjectIsWokenWhenFirstActivated()
    {
        SceneObject? hidden = null;
        Load(() =>
        {
            hidden = new SceneObject("Hidden");
            new SceneObject("Inner", hidden).AddComponent<UpdateRecorder>();
            // Switching off the parent while the builder is still running keeps the child from
            // waking, since no Awake has been called yet.
            hidden.SetActive(false);
        });
        Host.Step(3);
        Assert.Empty(Calls);

        hidden!.SetActive(true);
        // Awake and OnEnable run inside SetActive itself, before any step; Start waits for the
        // next frame.
        Assert.Equal(["Inner.Awake", "Inner.OnEnable"], Calls);
        Host.Step();
        Assert.Equal(["Inner.Awake", "Inner.OnEnable", "Inner.Start", "Inner.Update"], Calls);

        Calls.Clear();
        hidden.SetActive(false);
        // The repeated call changes nothing, so it must not log a second OnDisable.
        hidden.SetActive(false);
        Host.Step();
        hidden.SetActive(true);
        Host.Step();
        // Awake and Start once per life; OnDisable/OnEnable once per change.
        Assert.Equal(["Inner.OnDisable", "Inner.OnEnable", "Inner.Update"], Calls);
    }

    /// <summary>
    /// Lower numbers run first; a behaviour without the attribute falls between -100 and 50.
    /// </summary>
    [RunOrder(-100)] sealed class Early : UpdateRecorder { }
    [RunOrder(50)] sealed class Late : UpdateRecorder { }

    [Fact]
    public void RunOrderPutsStartAndUpdateFirst()
    {
        Load(() =>
        {
            new SceneObject("L").AddComponent<Late>();
            new SceneObject("N").AddComponent<UpdateRecorder>();
            new SceneObject("E").AddComponent<Early>();
        });
        // Drops the Awake and OnEnable calls of the load, leaving Start and Update to compare.
        Calls.Clear();
        Host.Step(2);
        // The objects were made in the order L, N, E, so the log follows run order and not
        // creation order, and Start appears in the first frame only.
        Assert.Equal(["E.Start", "N.Start", "L.Start", "E.Update", "N.Update", "L.Update", "E.Update", "N.Update", "L.Update"], Calls);
    }

    /// <summary>Makes an early-running object during its per-frame call.</summary>
    sealed class SpawnInUpdate : UpdateRecorder
    {
        protected internal override void Update()
        {
            base.Update();
            // Limited to the first frame, so the second step shows how one new object settles in
            // without another being added.
            if (Time.FrameCount == 1) new SceneObject("E").AddComponent<Early>();
        }
    }

    [Fact]
    public void ObjectMadeDuringUpdateNeitherRepeatsNorSkipsOthers()
    {
        Load(() =>
        {
            new SceneObject("A").AddComponent<UpdateRecorder>();
            new SceneObject("S").AddComponent<SpawnInUpdate>();
            new SceneObject("B").AddComponent<UpdateRecorder>();
        });
        Calls.Clear();
        Host.Step();
        // E wakes at once inside S's Update but gets neither Start nor Update in this frame, and B
        // still has its turn although E sorts ahead of the others.
        Assert.Equal(["A.Start", "S.Start", "B.Start", "A.Update", "S.Update", "E.Awake", "E.OnEnable", "B.Update"], Calls);
        Calls.Clear();
        Host.Step();
        // From the next frame E takes its place at the front, as its order of -100 asks.
        Assert.Equal(["E.Start", "E.Update", "A.Update", "S.Update", "B.Update"], Calls);
    }

    [Fact]
    public void SceneLoadAtEndOfFrameDestroysOldObjectsAndResetsTimeScale()
    {
        SceneObject? old = null, kept = null;
        Load(() =>
        {
            old = new SceneObject("Old");
            old.AddComponent<UpdateRecorder>();
            kept = new SceneObject("Kept");
            SceneObject.KeepOnLoad(kept);
        }, "LoadOld");
        // Registered directly, as Load would also switch to the scene at once.
        SceneManager.Register("LifecycleTests.New", () => new SceneObject("Fresh").AddComponent<Recorder>());
        // Lets Old have its Start now, so that it does not appear in the log compared below.
        Host.Step();
        Time.TimeScale = 0;

        SceneManager.Load("LifecycleTests.New");
        Assert.True(old != null); // nothing happens before the end of the frame
        Calls.Clear();
        Host.Step();

        // Old still gets its Update in the frame of the change, even at time scale 0; then it is
        // taken down before Fresh wakes, and Fresh's Start is left for a later frame.
        Assert.Equal(["Old.Update", "Old.OnDisable", "Old.OnDestroy", "Fresh.Awake", "Fresh.OnEnable"], Calls);
        Assert.True(old == null);
        Assert.True(kept != null);
        Assert.Equal("LifecycleTests.New", SceneManager.Active);
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("Fresh"));
        Assert.Null(SceneObject.Find("Old"));
    }

    [Fact]
    public void LoadingASceneThatDoesNotExistLogsAnErrorAndKeepsTheCurrentScene()
    {
        Load(() => new SceneObject("Here"));
        string active = SceneManager.Active;
        using var log = new LogCapture();
        SceneManager.Load("NoSuchScene");
        Host.Step();
        Assert.Equal(active, SceneManager.Active);
        Assert.NotNull(SceneObject.Find("Here"));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"no scene registered as \"NoSuchScene\"; staying in \"{active}\" (scenes: ", error);
        // The active scene is also named earlier in the message, so only the part from the scene
        // list on is searched.
        Assert.Contains(active, error[error.IndexOf("(scenes: ", StringComparison.Ordinal)..]);
    }
}
