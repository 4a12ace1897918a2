using System.Collections;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;

namespace Brightvale.Game.Title;

/// <summary>The maker's logo scene: shows the logo for 3 s, then loads the title.</summary>
public class Morvane : Behaviour
{
    public const string SceneName = "Morvane";
    public const float LogoSeconds = 3f;

    protected override void Start() => StartSequence(nameof(IEnumeratorStart));

    IEnumerator IEnumeratorStart()
    {
        // Our engine shows no start-up splash of its own, so there is nothing to wait out before the logo time.
        yield return WaitSeconds.For(LogoSeconds);
        SceneManager.Load(TitleScene.Name);
    }
}
