/*
 * Runs a headless host on a small scene where tests open dialogs, press Back and record sounds.
 * The constructor's order matters: the scene must be loaded before the SoundController can be
 * found, and the language set before a dialog fills its texts. Time scale and language are static,
 * so each world must be disposed before the next test relies on them.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;

namespace Brightvale.Tests.Dialogs;

/// <summary>A bare scene with the core objects and a "Canvas", for opening dialogs on the headless host.</summary>
internal sealed class DialogWorld : IDisposable
{
    public const string SceneName = "DialogTest";
    public readonly HeadlessHost Host;
    public readonly List<string> Played = new();

    public DialogWorld(int language = 1, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        CoreFixture.FreshInstall();
        // The scene registry is static and outlives a world, so only the first one registers the
        // scene.
        if (!SceneManager.Exists(SceneName))
            SceneManager.Register(SceneName, () => { CoreObjects.AddTo(); UiBuilder.Canvas("Canvas"); });
        Host.LoadScene(SceneName);
        Host.Step();
        Localize.Language = language;
        SoundController.AudioSources[1].OneShotStarted += clip => Played.Add(clip.Name);
    }

    public static SoundController SoundController => SceneObject.Find("SoundController")!.GetComponent<SoundController>()!;
    public static Transform Canvas => SceneObject.Find("Canvas")!.Transform;

    /// <summary>Opens a dialog and runs until its panel has popped in.</summary>
    public SceneObject Open(string path)
    {
        var d = DialogBase.Open(path);
        Host.StepSeconds(0.45);
        return d;
    }

    public void Back() => Host.PressKey(Key.Escape);

    public static string TextAt(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    public void Dispose()
    {
        Time.TimeScale = 1;
        Localize.Language = 0;
        Host.Dispose();
    }
}
