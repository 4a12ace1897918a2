/*
 * Builds one HUD widget per test on an empty canvas and checks the texts, colours, scales and
 * active flags it shows. The constructor resets the static state in Params and sets starting
 * values, which a test may override before building its widget. Add then runs one frame, so values
 * set before it shape the widget's first drawing, while values set after it reach the widget as
 * changes on the next step. The boss bar differs: the test drives it through its own methods, and
 * SetPower takes effect without a step.
 */
using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Xunit;
using HudBuilder = Brightvale.Game.GameScreen.Hud;

namespace Brightvale.Tests.Hud;

/// <summary>The HUD on a bare canvas, driven only by the values in <see cref="Params"/>.</summary>
public sealed class HudTests : IDisposable
{
    readonly HeadlessHost host;
    readonly SceneObject canvas;

    public HudTests()
    {
        // The assignments below follow the reset so that they hold whatever values it leaves.
        CoreFixture.FreshInstall();
        Params.HomingLaserMax = Params.HomingLaserCount = 200;
        Params.LockOnMax = 6; Params.LockOnLevel = 0;
        Params.ShieldMax = 6; Params.ShieldCount = 6;
        host = new HeadlessHost();
        canvas = UiBuilder.Canvas("Canvas");
    }

    public void Dispose()
    {
        // The time scale is static and the pause test sets it to 0. Restoring it here, which also
        // runs after a failed test, keeps later tests from standing still.
        Time.TimeScale = 1f;
        host.Dispose();
    }

    T Add<T>(Func<Transform, T> build) where T : Behaviour
    {
        var t = build(canvas.Transform);
        // Without this frame a test would read the widget as built, before it has drawn anything
        // from Params.
        host.Step();
        return t;
    }

    static Color Of(string path) => SceneObject.FindComponent<Graphic>(path)!.Color;

    /// <summary>
    /// An icon counts only if it is both active and in the highlight colour, so a highlighted but
    /// hidden icon is left out.
    /// </summary>
    static int Lit(HomingLaserShow g, Image?[] row) => row.Count(i => i!.SceneObject.ActiveSelf && i.Color == g.ColorHi);

    /// <summary>
    /// The digits of the count become lit icons: 153 lights 1, 5 and 3, and 1000 lights ten
    /// hundreds icons and nothing else. The row with 260 of 250 shows that a count above the
    /// maximum is drawn as it is, not clamped.
    /// </summary>
    [Theory]
    [InlineData(153, 200, 1, 5, 3)]
    [InlineData(200, 200, 2, 0, 0)]
    [InlineData(99, 200, 0, 9, 9)]
    [InlineData(260, 250, 2, 6, 0)]
    [InlineData(0, 1000, 0, 0, 0)]
    [InlineData(1000, 1000, 10, 0, 0)]
    public void EnergyGaugeLightsHundredsTensAndOnes(int count, int max, int hundreds, int tens, int ones)
    {
        Params.HomingLaserMax = max;
        // Building with 5 makes the tested count arrive as a change in the next frame. The maximum
        // has to be there already, since the hundreds icons are settled in the first frame.
        Params.HomingLaserCount = 5;
        var g = Add(HudBuilder.AddHomingLaser);
        Params.HomingLaserCount = count;
        host.Step();
        Assert.Equal((hundreds, tens, ones), (Lit(g, g.IconL), Lit(g, g.IconM), Lit(g, g.IconS)));
        Assert.Equal($"{count}/{max}", g.Text!.Value);
        // Integer division gives one active icon for each whole hundred of the maximum, up to ten:
        // 250 gives 2.
        Assert.Equal(Math.Min(max / 100, 10), g.IconL.Count(i => i!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void GaugeKeepsItsHundredsIconsFromTheFirstFrame()
    {
        // A maximum of 50 holds no whole hundred, so no hundreds icon is active after the first
        // frame. Raising it to 300 later updates the text but activates none of them.
        Params.HomingLaserMax = 50;
        Params.HomingLaserCount = 40;
        var g = Add(HudBuilder.AddHomingLaser);
        Assert.All(g.IconL, i => Assert.False(i!.SceneObject.ActiveSelf));
        Params.HomingLaserMax = 300;
        Params.HomingLaserCount = 250;
        host.Step();
        Assert.All(g.IconL, i => Assert.False(i!.SceneObject.ActiveSelf));
        Assert.Equal("250/300", g.Text!.Value);
    }

    [Fact]
    public void AMaximumBeyondTheIconRowIsDrawnWithTheTenIcons()
    {
        // 2500 would need 25 hundreds icons and 2400 would light 24, but the row has ten, so both
        // are held at 10.
        Params.HomingLaserMax = 2500;
        Params.HomingLaserCount = 2400;
        var g = Add(HudBuilder.AddHomingLaser);
        Assert.Equal(10, g.HomingLaserMaxL);
        Assert.Equal(10, Lit(g, g.IconL));
    }

    /// <summary>
    /// Maxima from 3 to 6 show that many slots, while 2 and 9, on either side of that range, both
    /// show six.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(5, 5)]
    [InlineData(4, 4)]
    [InlineData(3, 3)]
    [InlineData(2, 6)]
    [InlineData(9, 6)]
    public void LockSlotsShownFollowTheMaximum(int max, int shown)
    {
        Params.LockOnMax = max;
        var l = Add(HudBuilder.AddLockOn);
        Assert.Equal(shown, l.Icon.Count(i => i!.SceneObject.ActiveSelf));
        Params.LockOnCount = Math.Min(max, 6) > 0 ? 2 : 0;
        host.Step();
        Assert.Equal(l.ColorR, l.Icon[1]!.Color);
    }

    [Fact]
    public void TwoLocksInOneFrameLightBothAndBounceOnlyTheHigher()
    {
        var l = Add(HudBuilder.AddLockOn);
        Params.LockOnCount = 2;
        host.Step();
        Assert.Equal(new[] { l.ColorR, l.ColorR, l.ColorG }, l.Icon[..3].Select(i => i!.Color));
        Assert.Equal(new[] { l.ColorW, l.ColorW, l.ColorG }, l.IconText[..3].Select(t => t!.Color));
        // Both slots change colour in the same frame, but the scale moves only on the higher one;
        // 0.55 s later it is back at exactly one.
        Assert.Equal(1f, l.Icon[0]!.Transform.LocalScale.X);
        Assert.True(l.Icon[1]!.Transform.LocalScale.X > 1.2f);
        host.StepSeconds(0.55);
        Assert.Equal(Vector3.One, l.Icon[1]!.Transform.LocalScale);

        Params.LockOnCount = 0;
        host.Step();
        Assert.All(l.Icon, i => Assert.Equal(l.ColorG, i!.Color));
        Assert.Equal(Vector3.One, l.Icon[0]!.Transform.LocalScale);
    }

    [Fact]
    public void LevelChangesRedrawTheLevelAndItsEnergy()
    {
        // The level counts from zero while the title counts from one: level 2 shows Lv3 and reads
        // the Lv3 pair, and level 1 shows Lv2 and reads the Lv2 pair.
        Params.LockOnLevel = 2; Params.LockOnLv3Count = 1; Params.LockOnLv3Max = 50; Params.LockOnLv2Count = 12; Params.LockOnLv2Max = 40;
        var l = Add(HudBuilder.AddLockOn);
        Assert.Equal(("Lv3", "1/50", l.ColorLv3), (l.TextTitle2!.Value, l.Text!.Value, l.Fill!.Color));
        Assert.Equal((50f, 1f), (l.Slider!.MaxValue, l.Slider.Value));

        Params.LockOnLv3Count = 0; Params.LockOnLevel = 1;
        host.Step();
        Assert.Equal(("Lv2", "12/40", l.ColorLv2), (l.TextTitle2.Value, l.Text.Value, l.Fill.Color));
        Params.LockOnLv2Count = 11;
        host.Step();
        Assert.Equal(("11/40", 11f), (l.Text.Value, l.Slider.Value));

        // Level 0 has no energy to count, so the text turns to dashes and the slider stands full
        // at 1 of 1.
        Params.LockOnLv2Count = 0; Params.LockOnLevel = 0;
        host.Step();
        Assert.Equal(("Lv1", "---/---", l.ColorLv1), (l.TextTitle2.Value, l.Text.Value, l.Fill.Color));
        Assert.Equal((1f, 1f), (l.Slider.MaxValue, l.Slider.Value));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(3, false)]
    [InlineData(7, false)]
    public void AtAStageStartLevelZeroOnlyPaintsTheFillAndOtherValuesTouchNothing(int level, bool lv1Fill)
    {
        Params.LockOnLevel = level; Params.LockOnLv2Count = 12; Params.LockOnLv2Max = 40; Params.LockOnLv3Count = 3; Params.LockOnLv3Max = 50;
        // Built without Add, because the marker values below must be in place before the first
        // frame to show what that frame overwrites.
        var l = HudBuilder.AddLockOn(canvas.Transform);
        var title = SceneObject.FindComponent<Text>("Canvas/LockOn/TextTitle2")!;
        var energy = SceneObject.FindComponent<Text>("Canvas/LockOn/Text")!;
        var fill = SceneObject.FindComponent<Image>("Canvas/LockOn/Slider/Fill Area/Fill")!;
        var slider = SceneObject.FindComponent<Slider>("Canvas/LockOn/Slider")!;
        title.Value = "as built"; energy.Value = "as built too";
        fill.Color = Color.Black;
        // The slider's built values are the expected ones later, as the first frame must leave
        // them alone.
        float max = slider.MaxValue, value = slider.Value;
        host.Step();

        Assert.Equal(("as built", "as built too"), (title.Value, energy.Value));
        Assert.Equal((max, value), (slider.MaxValue, slider.Value));
        Assert.Equal(lv1Fill ? l.ColorLv1 : Color.Black, fill.Color);
        // Staying at that value redraws nothing either.
        host.Step(3);
        Assert.Equal(("as built", "as built too"), (title.Value, energy.Value));
    }

    /// <summary>
    /// A share below 0.4 takes the first colour, from 0.4 to below 0.7 the second, and from 0.7 the
    /// third. With a maximum of 6, a count of 2 (0.33) gives the first, 4 (0.67) the second and 5
    /// (0.83) the third.
    /// </summary>
    [Theory]
    [InlineData(6, 1, 0)]
    [InlineData(6, 2, 0)]
    [InlineData(6, 3, 1)]
    [InlineData(6, 4, 1)]
    [InlineData(6, 5, 2)]
    [InlineData(6, 6, 2)]
    [InlineData(5, 2, 1)] // 0.4 exactly is not low
    [InlineData(10, 7, 2)] // 0.7 exactly is high
    [InlineData(10, 3, 0)]
    public void ShieldColourByShareOfTheMaximum(int max, int count, int colour)
    {
        Params.ShieldMax = max;
        Params.ShieldCount = max;
        // The shield is built full, so each lower count is tested as a change; only 6 of 6 keeps
        // its first drawing.
        var s = Add(HudBuilder.AddShield);
        Params.ShieldCount = count;
        host.Step();
        Assert.Equal(new[] { s.Color1, s.Color2, s.Color3 }[colour], s.Fill!.Color);
        Assert.True(s.FillArea!.ActiveSelf);
        Assert.Equal(count, s.Slider!.Value);
    }

    [Fact]
    public void NoShieldHidesTheFill()
    {
        var s = Add(HudBuilder.AddShield);
        Params.ShieldCount = 0;
        host.Step();
        Assert.False(s.FillArea!.ActiveSelf);
    }

    [Fact]
    public void ComboShowsADashUntilTheSecondHitThenPops()
    {
        var c = Add(HudBuilder.AddCombo);
        Assert.Equal("-", c.Text!.Value);
        // A count of 0 still shows the dash without a bounce; 1 is the first value drawn as a
        // number, and -1 brings the dash back.
        Params.ComboCount = 0;
        host.Step();
        Assert.Equal("-", c.Text.Value);
        Assert.Equal(1f, c.Text.Transform.LocalScale.X);
        Params.ComboCount = 1;
        host.Step();
        Assert.Equal("1", c.Text.Value);
        Assert.True(c.Text.Transform.LocalScale.X > 1.2f);
        host.StepSeconds(0.55);
        Assert.Equal(Vector3.One, c.Text.Transform.LocalScale);
        Params.ComboCount = -1;
        host.Step();
        Assert.Equal("-", c.Text.Value);
    }

    [Fact]
    public void CoinsTickTwelveTimesASecondAndStandStillWhenPaused()
    {
        Params.CoinCount = Params.CoinShowCount = 0;
        Params.CoinStatus = Params.CoinStatusType.Stay;
        var sound = SoundController.Create();
        var coin = Add(HudBuilder.AddCoin);
        Params.AddCoinCount(100);
        // Adding coins changes only Params; the text waits for a tick, so it still reads 0 here.
        Assert.Equal("0", coin.Text!.Value);

        // Frames go on at time scale 0 but no game time passes, so thirty of them must not bring a
        // tick.
        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal("0", coin.Text.Value);

        Time.TimeScale = 1f;
        int frames = 0;
        while (coin.Text.Value == "0") { host.Step(); frames++; }
        // One frame gathered before the pause; five frames are 1/12 s, give or take a rounding.
        Assert.InRange(frames, 4, 5);
        Assert.Equal("10", coin.Text.Value);
        // The first tick showed 10 of the 100; ten such ticks at twelve a second take about 0.83
        // s, so 2 s is ample.
        host.StepSeconds(2);
        Assert.Equal("100", coin.Text.Value);
        Assert.Equal(Params.CoinStatusType.Stay, Params.CoinStatus);
        Assert.NotNull(sound);
    }

    [Fact]
    public void ACoinCounterMadeWhileACountRunsStartsFromTheShownCoins()
    {
        Params.CoinCount = Params.CoinShowCount = 40;
        Params.CoinStatus = Params.CoinStatusType.Stay;
        // Called before the counter exists, so the total is already 140 while 40 are shown. The
        // counter must begin at 40 and climb, not jump to the total.
        Params.AddCoinCount(100);
        var coin = Add(HudBuilder.AddCoin);
        Assert.Equal("40", coin.Text!.Value);
        host.StepSeconds(2);
        Assert.Equal("140", coin.Text.Value);
    }

    [Fact]
    public void BossBarClampsItsValueAndHidesTheFillOnlyAtZero()
    {
        var bar = Add(HudBuilder.AddBossBar);
        Assert.Equal(0f, bar.Transform.LocalScale.X);
        bar.SetTitle("BOSS");
        bar.SetMaxPower(50);
        bar.SetPower(50);
        bar.ShowStart();
        host.StepSeconds(2.1);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
        Assert.Equal("BOSS", bar.TextTitle!.Value);

        // The slider is clamped to 0, yet the fill stays active: hiding it depends on the value
        // passed being exactly zero, not on the clamped one.
        bar.SetPower(-0.3f);
        Assert.Equal(0f, bar.Slider!.Value);
        Assert.True(bar.FillArea!.ActiveSelf);
        bar.SetPower(0.0001f);
        Assert.True(bar.FillArea.ActiveSelf);
        bar.SetPower(0f);
        Assert.False(bar.FillArea.ActiveSelf);
        Assert.True(bar.TextTitle.SceneObject.ActiveInHierarchy);

        // Starting again on an open bar drops its width to zero at once and replays the opening.
        bar.ShowStart();
        Assert.Equal(0f, bar.Transform.LocalScale.X);
        host.StepSeconds(2.1);
        bar.ShowEnd();
        host.StepSeconds(1.1);
        // Closing shrinks only the width; height and depth stay at 1.
        Assert.Equal(new Vector3(0, 1, 1), bar.Transform.LocalScale);
    }
}
