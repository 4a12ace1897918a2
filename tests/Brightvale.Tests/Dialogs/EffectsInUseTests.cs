using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Tests.Core;
using Xunit;

namespace Brightvale.Tests.Dialogs;

/// <summary>The small effects where a player meets them: on the game's own templates, not in isolation.</summary>
public sealed class EffectsInUseTests
{
    // The dialog that stands still as it opens: the stage select, whose pages take a swipe from its first frame.
    static readonly string[] StillOpenings = [UiTitleStage.TemplatePath];

    static Transform Panel(SceneObject d)
    {
        foreach (var name in new[] { "Line", "Back", "Panel" }) // "Panel": the continue dialog, whose parts stand on its backdrop
        {
            var t = d.Transform.Find(name);
            if (t) return t;
        }
        return d.Transform;
    }

    // Every other dialog opens with a motion, its own or a pop-in, and stands at full size after it.
    [Fact]
    public void EveryDialogOpensWithAMotion()
    {
        var still = new List<string>();
        foreach (var path in DialogCatalogueTests.DialogPaths())
        {
            if (StillOpenings.Contains(path)) continue;
            using var w = new DialogWorld();
            Params.CoinCount = 100_000;
            var d = DialogCatalogueTests.Open(path);
            var panel = Panel(d);
            // The whole dialog, or its panel, is smaller than itself in the frame that opens it.
            float opening = MathF.Min(d.Transform.LocalScale.Y, panel.LocalScale.Y);
            w.Host.StepSeconds(2.6);
            if (!d) continue;
            float open = MathF.Min(d.Transform.LocalScale.Y, panel.LocalScale.Y);
            if (!(opening < 0.5f) || MathF.Abs(open - 1) > 0.01f) still.Add($"{path}: {opening:0.00} then {open:0.00}");
        }
        Assert.True(still.Count == 0, string.Join("\n", still));
    }

    [Fact]
    public void TheButtonTheContinueOfferWaitsForBlinksThreeTimesThenItsFrameGoes()
    {
        using var w = new DialogWorld();
        var d = DialogBase.Open(DialogContinue.TemplatePath);
        var blink = d.Transform.Find("ButtonYes/Hint/Blink")!.SceneObject;
        var shown = new List<bool>();
        for (int i = 0; i < 60 * 4 && blink; i++)
        {
            if (shown.Count == 0 || shown[^1] != blink.ActiveSelf) shown.Add(blink.ActiveSelf);
            w.Host.Step();
        }
        Assert.Equal([true, false, true, false, true, false, true], shown);
        Assert.Null(d.Transform.Find("ButtonYes/Hint"));
        Assert.NotNull(d.Transform.Find("ButtonYes"));
    }

    [Fact]
    public void ARewardFlashesOverTheScreenAndTheFlashGoes()
    {
        using var w = new DialogWorld();
        var d = DialogBase.Open(DialogPresentGet.TemplatePath);
        w.Host.Step();
        var flash = d.Transform.FindComponent<Image>("Flash")!;
        Assert.True(flash.Color.A > 0.9f);
        w.Host.StepSeconds(0.5);
        Assert.InRange(flash.Color.A, 0.001f, 0.9f); // fading (the default easing drops fast)
        w.Host.StepSeconds(0.6);
        Assert.Null(d.Transform.Find("Flash"));
        Assert.True(d);
    }

    [Fact]
    public void TheNewBadgesOfTheShopPulse()
    {
        CoreFixture.FreshInstall();
        using var host = new HeadlessHost();
        Params.isUiShop = false;
        host.LoadScene(Brightvale.Game.Shop.ShopScene.Name);
        host.Step(2);
        var badge = SceneObject.Find("Canvas/UiShop(Clone)/Page/ButtonShieldUnit/New(Clone)")!.Transform;
        float least = float.MaxValue, most = 0;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            least = MathF.Min(least, badge.LocalScale.X);
            most = MathF.Max(most, badge.LocalScale.X);
        }
        Assert.InRange(least, 0.99f, 1.05f);
        Assert.InRange(most, 1.2f, 1.35f);
        Params.isUiShop = false;
    }
}
