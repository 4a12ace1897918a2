using Brightvale.Engine.Hosting;
using Brightvale.Engine.Input;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Brightvale.Tests.Weapons;

namespace Brightvale.Tests.Title;

/// <summary>The real title scene on the headless host, online, with the effects recorded.</summary>
internal sealed class TitleFixture : IDisposable
{
    public readonly HeadlessHost Host;
    readonly Settings before;

    /// <param name="returning">Load the title as a return from another scene (the fade runs).</param>
    /// <param name="width">The screen's width in pixels; <paramref name="height"/> its height.</param>
    public TitleFixture(bool returning = false, NetworkMode network = NetworkMode.Online, int language = 0, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width, height);
        CoreFixture.FreshInstall();
        Localize.Language = language;
        before = Settings.Current;
        Settings.Use(Settings.Current with { Network = network });
        Params.isMorvane = returning;
        Params.isMaskNow = false;
        Params.isGame = false;
        Host.LoadScene(TitleScene.Name);
        EffectLog.Install(SceneObject.Find("SoundController")!.GetComponent<SoundController>()!);
        Host.Step();
    }

    public UiTitle Ui => SceneObject.Find("UiTitle")!.GetComponent<UiTitle>()!;
    public Transform Canvas => SceneObject.Find("Canvas")!.Transform;

    public SceneObject? Child(string name)
    {
        var t = Canvas.Find(name);
        return t ? t.SceneObject : null;
    }

    public int Clicks => EffectLog.Played("SeClick");

    public void Back() => Host.PressKey(Key.Escape);

    public T Get<T>(string path) where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;

    public string TextOf(string path) => Get<Text>(path).Value;

    public void Dispose()
    {
        Settings.Use(before);
        Host.Dispose();
    }
}
