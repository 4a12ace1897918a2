using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Flow;

/// <summary>The tutorial's windows as they sit on the screen while the player follows the lessons.</summary>
public sealed class TutorialLayoutTests
{
    static Rect Bounds(string path) => RectTransform.Of(SceneObject.Find(path)!).ScreenBounds;

    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    static bool Encloses(Rect outer, Rect inner, float border) =>
        outer.XMin + border <= inner.XMin && outer.YMin + border <= inner.YMin
        && outer.XMax - border >= inner.XMax && outer.YMax - border >= inner.YMax;

    static Rect Circle(Vector2 c, float r) => new(c.X - r, c.Y - r, 2 * r, 2 * r);

    /// <summary>
    /// Plays the tutorial with the real practice target, calling <paramref name="check"/> for every window
    /// once it has unfolded, and again (settled: true) once the lesson's target has drifted out from under
    /// the craft to where the player is asked to shoot it.
    /// </summary>
    static void PlayThrough(FlightHarness f, Action<int, bool> check)
    {
        var c = f.Craft;
        c.EnemyF01TutorialPrefab = Templates.Load(EnemyTemplates.EnemyF01TutorialPath);
        for (int i = 0; i < 6; i++)
        {
            f.Host.StepUntil(() => TutorialTests.Open(i), 60 * 20);
            f.Host.StepSeconds(1.0); // unfolded; a practice target has drifted out to its place
            check(i, false);
            if (i is 2 or 4)
            {
                f.Host.StepSeconds(2.5); // the target settles
                check(i, true);
                foreach (var t in SceneObject.FindObjectsOfType<EnemyF01Tutorial>()) t.DamageFlg = 1;
            }
            if (i == 3)
            {
                f.Host.StepSeconds(2.5);
                check(i, true);
                Params.LockOnCount = Math.Max(1, Params.LockOnCount);
            }
            TutorialTests.DoubleTapOk(f, i);
        }
        f.Host.StepUntil(() => TutorialTests.Open(6), 60 * 20);
        f.Host.StepSeconds(1.0);
        check(6, false);
    }

    /// <summary>The reference size, wider, taller and smaller windows.</summary>
    public static readonly TheoryData<int, int> WindowSizes = new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 1024, 768 }, { 800, 600 } };

    static FlightHarness TutorialAt(int width, int height)
    {
        var f = new FlightHarness(TutorialScene.Name, frames: 1, standIns: true, chargeDialog: true);
        f.Host.Headless.Width = width;
        f.Host.Headless.Height = height;
        return f;
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void WindowsStayClearOfTheReticleTheTargetAndWhatTheyPointAt(int width, int height)
    {
        using var f = TutorialAt(width, height);
        int checks = 0, targetChecks = 0;
        PlayThrough(f, (i, settled) =>
        {
            var panel = Bounds($"Canvas/UiTutorial{i:D2}/Back");
            Assert.True(panel.XMin >= 0 && panel.YMin >= 0 && panel.XMax <= width && panel.YMax <= height, $"window {i} off the screen: {panel}");
            foreach (var part in SceneObject.Find($"Canvas/UiTutorial{i:D2}/Back")!.Transform.Children)
                Assert.True(Encloses(panel, RectTransform.Of(part.SceneObject).ScreenBounds, 0f), $"window {i}: {part.SceneObject.Name} sticks out of the panel");
            var chara = f.Craft;
            Assert.False(Overlap(panel, Circle(chara.AimingScreenPosition, chara.AimingScreenDistance)), $"window {i} covers the reticle");
            foreach (var part in (string[])["Canvas/Joybutton", "Canvas/Joybutton2", "Canvas/HomingLaser", "Canvas/Combo"])
                Assert.False(Overlap(panel, Bounds(part)), $"window {i} covers {part}");
            var cam = chara.Camera!;
            foreach (var t in settled ? SceneObject.FindObjectsOfType<EnemyF01Tutorial>() : [])
            {
                var at = t.GameObjectRig!.Transform.Position;
                var centre = cam.WorldToScreenPoint(at);
                var rim = cam.WorldToScreenPoint(at + cam.Transform.Up * EnemyF01Tutorial.LockRadius);
                var r = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(rim.X, rim.Y));
                Assert.False(Overlap(panel, Circle(new Vector2(centre.X, centre.Y), r)), $"window {i} covers the practice target at {centre}");
                targetChecks++;
            }
            checks++;
        });
        Assert.Equal(10, checks);
        Assert.Equal(3, targetChecks);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void EachPictureEnclosesWhatItPointsAtThroughItsPulse(int width, int height)
    {
        using var f = TutorialAt(width, height);
        var targets = new Dictionary<int, (string path, float border)>
        {
            [2] = ("Canvas/Joybutton", 10f), [4] = ("Canvas/Joybutton2", 10f), [5] = ("Canvas/HomingLaser", 6f),
        };
        var seen = new HashSet<int>();
        // Every picture leaves its window's panel and the HUD's panels readable: the shields sit just below
        // the gauge, the fire buttons just right of the tutorial's panel.
        void ClearOfThePanels(int i, Rect picture, string what)
        {
            foreach (var part in (string[])[$"Canvas/UiTutorial{i:D2}/Back", "Canvas/Shield", "Canvas/LockOn", "Canvas/Coin"])
                Assert.False(Overlap(picture, Bounds(part)), $"picture {i} {what} {picture} strikes through {part} {Bounds(part)}");
        }
        PlayThrough(f, (i, _) =>
        {
            if (i == 0 && seen.Add(i))
            {
                // The finger swipes and pops over the panel's left part.
                var finger = SceneObject.Find($"Canvas/UiTutorial{i:D2}/Image")!;
                for (int frame = 0; frame < 90; frame++)
                {
                    f.Host.Step();
                    foreach (var part in finger.GetComponentsInChildren<Image>())
                        ClearOfThePanels(i, RectTransform.Of(part.SceneObject).ScreenBounds, $"{part.SceneObject.Name} at frame {frame}");
                }
            }
            if (!targets.TryGetValue(i, out var target) || !seen.Add(i)) return;
            var picture = SceneObject.Find($"Canvas/UiTutorial{i:D2}/Image")!;
            float smallest = float.MaxValue, largest = 0;
            for (int frame = 0; frame < 40; frame++) // a whole pulse
            {
                f.Host.Step();
                var scale = picture.Transform.LocalScale.X;
                smallest = MathF.Min(smallest, scale);
                largest = MathF.Max(largest, scale);
                var s = Canvas.ScaleFor(width, height, Canvas.DefaultReference);
                var outer = RectTransform.Of(picture).ScreenBounds;
                var inner = Bounds(target.path);
                float border = target.border * scale * s;
                // The buttons and the gauge hang on the screen's corners: a picture that pulses about their
                // middle would leave the screen at the top of its pulse.
                Assert.True(outer.XMin >= 0 && outer.YMin >= 0 && outer.XMax <= width && outer.YMax <= height, $"picture {i} at scale {scale} off the screen: {outer}");
                ClearOfThePanels(i, outer, $"at scale {scale}");
                if (i != 5)
                {
                    // A ring round a round button: the button, border included, inside the ring's circle.
                    Assert.True(MathF.Abs(outer.Width - outer.Height) < 1f && MathF.Abs(inner.Width - inner.Height) < 1f);
                    float reach = Vector2.Distance(outer.Center, inner.Center) + inner.Width / 2 + border;
                    Assert.True(reach <= outer.Width / 2, $"ring {i} at scale {scale} misses {target.path}: {outer} vs {inner}");
                    continue;
                }
                Assert.True(Encloses(outer, inner, border), $"frame at scale {scale} misses {target.path}: {outer} vs {inner}");
            }
            Assert.True(smallest < 0.92f && largest > 1.08f, $"pulse seen from {smallest} to {largest}");
        });
        Assert.Equal(4, seen.Count);
    }
}
