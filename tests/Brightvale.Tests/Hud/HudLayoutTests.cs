/*
 * Flies a boss fight in the harness at each tutorial window size and measures the HUD's screen
 * rectangles. The window size is set before the game starts, and nothing is measured until
 * movement and input are enabled and the boss bar has opened. Each listed part must then be
 * visible, lie inside the window, and overlap neither another part nor the square around the
 * reticle.
 */
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Flow;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Hud;

/// <summary>The flight screen of a boss fight as the player sees it, at the window sizes the tutorial is laid out for.</summary>
public sealed class HudLayoutTests
{
    static readonly string[] Parts =
    [
        "Canvas/HomingLaser", "Canvas/Shield", "Canvas/LockOn", "Canvas/Coin", "Canvas/Combo", "Canvas/BossBar",
        "Canvas/Joybutton", "Canvas/Joybutton2", "Canvas/UiGame/ButtonPause",
    ];

    static Rect Bounds(string path) => RectTransform.Of(SceneObject.Find(path)!).ScreenBounds;

    /// <summary>
    /// Strict comparisons let rectangles that only share an edge pass: spans 0 to 10 and 10 to 20
    /// do not overlap, because 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    public static TheoryData<int, int> WindowSizes => TutorialLayoutTests.WindowSizes;

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void NoTwoPartsOfTheScreenOverlapInABossFightNorCoverTheReticle(int width, int height)
    {
        using var f = new FlightHarness(GameScene.Name, frames: 1, standIns: true);
        f.Host.Headless.Width = width;
        f.Host.Headless.Height = height;
        f.Craft.GameStart();
        f.Host.StepUntil(() => !f.Craft.MoveDisableFlg && !f.Craft.InputDisableFlgH, 60 * 20);
        var bar = SceneObject.FindComponent<BossBarShow>("Canvas/BossBar")!;
        bar.SetTitle("BOSS");
        bar.SetMaxPower(160f);
        bar.SetPower(160f);
        bar.ShowStart();
        // The bar's width grows during its opening, so a rectangle taken earlier would be too
        // narrow and could hide an overlap.
        f.Host.StepSeconds(2.1);
        Assert.Equal(1f, bar.Transform.LocalScale.X, 3);

        var screen = new Rect(0, 0, width, height);
        var rects = Parts.ToDictionary(p => p, Bounds);
        foreach (var (part, r) in rects)
        {
            Assert.True(SceneObject.Find(part)!.ActiveInHierarchy, $"{part} is hidden");
            Assert.True(r.XMin >= screen.XMin && r.YMin >= screen.YMin && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{part} off the screen: {r}");
        }
        for (int i = 0; i < Parts.Length; i++)
            for (int j = i + 1; j < Parts.Length; j++)
                Assert.False(Overlap(rects[Parts[i]], rects[Parts[j]]), $"{Parts[i]} {rects[Parts[i]]} overlaps {Parts[j]} {rects[Parts[j]]}");

        // The reticle, in screen pixels from the bottom left like the rectangles.
        var c = f.Craft.AimingScreenPosition;
        float radius = f.Craft.AimingScreenDistance;
        // A zero radius would shrink the reticle to a point and weaken the check below.
        Assert.True(radius > 0f);
        var reticle = new Rect(c.X - radius, c.Y - radius, 2 * radius, 2 * radius);
        foreach (var (part, r) in rects) Assert.False(Overlap(r, reticle), $"{part} {r} covers the reticle {reticle}");
    }
}
