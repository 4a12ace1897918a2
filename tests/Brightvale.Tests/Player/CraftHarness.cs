/*
 * Sets up a flight scene for a test: a fresh install first, then the scene, then known static
 * parameters, then a few frames, after which the craft is looked up. Errors in the world are
 * rethrown until Dispose, so a failing script fails the test.
 */
using Xunit;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Game;
using Brightvale.Tests.Core;

namespace Brightvale.Tests.Player;

/// <summary>A headless run of one of the flight scenes with a fresh save.</summary>
internal sealed class CraftHarness : IDisposable
{
    public readonly HeadlessHost Host = new(1280, 720);
    public MyChara Craft = null!;

    public CraftHarness(string scene = TutorialScene.Name, int frames = 2)
    {
        // Makes sure the game assembly's module initializer has run before the scene is loaded by
        // name; repeated calls don't run it again.
        RuntimeHelpers.RunModuleConstructor(typeof(MyChara).Module.ModuleHandle);
        CoreFixture.FreshInstall();
        World.RethrowErrors = true;
        Host.LoadScene(scene);
        // Static values outlive a test, so they are set again before the first frame.
        Params.InputMoveSpeed = 5f;
        Params.LockOnLevel = 0;
        Params.isStageClear = false;
        Host.Step(frames);
        Craft = SceneObject.FindComponent<MyChara>("MyChara")!;
    }

    public Transform Node(string path) => Craft.Transform.Find(path)!;

    public void Dispose() { World.RethrowErrors = false; Host.Dispose(); }

    /// <summary>Puts a drag movement into the drag area as one drag event would, then runs a frame.</summary>
    public void Swipe(float xMove, float yMove)
    {
        Craft.JoySwipe!.XMove = xMove;
        Craft.JoySwipe.YMove = yMove;
        Host.Step();
    }

    /// <summary>
    /// Turns 0 to 360 degrees into a signed angle, so 350 becomes -10.
    /// </summary>
    public static float Angle(float a) => a > 180f ? a - 360f : a;

    public static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
