using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Engine;

/// <summary>What the test behaviours did, in order (tests run one at a time).</summary>
public static class CallLog
{
    public static readonly List<string> Calls = new();
    public static void Add(string s) => Calls.Add(s);
}

/// <summary>A fresh headless world per test; faults in behaviours fail the test.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    protected static List<string> Calls => CallLog.Calls;

    protected EngineTestBase()
    {
        Log.Quiet = true;
        CallLog.Calls.Clear();
        Host = new HeadlessHost();
    }

    /// <summary>Registers a scene under a name unique to the test and loads it.</summary>
    protected string Load(Action build, [System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        var scene = GetType().Name + "." + name;
        SceneManager.Register(scene, build);
        Host.LoadScene(scene);
        return scene;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Quiet = false;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every engine call it receives to the call log, tagged with its object's name.</summary>
public class Recorder : Behaviour
{
    protected void Rec(string what) => CallLog.Add($"{Name}.{what}");
    protected internal override void Awake() => Rec("Awake");
    protected internal override void OnEnable() => Rec("OnEnable");
    protected internal override void Start() => Rec("Start");
    protected internal override void OnDisable() => Rec("OnDisable");
    protected internal override void OnDestroy() => Rec("OnDestroy");
}

/// <summary>A recorder that also logs its per-frame call.</summary>
public class UpdateRecorder : Recorder
{
    protected internal override void Update() => Rec("Update");
}
