using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Tests.UI;

/// <summary>A headless host with one canvas scene built per test, and a log handlers write to.</summary>
public abstract class UiHostTest : IDisposable
{
    protected readonly HeadlessHost host;
    protected readonly List<string> log = new();

    protected UiHostTest()
    {
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Loads a scene holding one canvas that <paramref name="build"/> fills, and runs its first frame.</summary>
    protected SceneObject Scene(Action<Transform> build)
    {
        SceneObject canvas = null!;
        SceneManager.Register("UiTest", () => { canvas = UiBuilder.Canvas(); build(canvas.Transform); });
        host.LoadScene("UiTest");
        host.Step();
        return canvas;
    }
}
