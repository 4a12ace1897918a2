/*
 * Plays one purchase from end to end through taps alone: title, shop, shield unit page, the three
 * dialogs, back to the title and into a stage. It proves that the raised shield maximum survives
 * the scene changes and reaches both the running game and the store. Each tap needs the step after
 * it, because the next path exists only once that screen has opened.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Core;
using Brightvale.Tests.Support;
using Xunit;
using P = Brightvale.Game.Core.Params;

namespace Brightvale.Tests.Shop;

public sealed class ShopPlayThroughTests
{
    [Fact]
    public void FromTheTitleBuyAShieldUnitThenStartAStageWithTheNewMaximum()
    {
        using var spoken = new Spoken(Localize.LanguageType.En);
        CoreFixture.FreshInstall();
        var before = Settings.Current;
        Settings.Use(Settings.Current with { Network = NetworkMode.Online });
        P.EnebleTutorialFinish();
        P.AddCoinCount(1000);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block restores
            // the settings.
            using var host = new HeadlessHost();
            host.LoadScene(TitleScene.Name);
            host.Step(2);
            host.Tap("Canvas/UiTitle/ButtonShop");
            host.StepUntil(() => SceneManager.Active == ShopScene.Name, 120);
            host.Step(2);

            host.Tap("Canvas/UiShop(Clone)/Page/ButtonShieldUnit");
            host.Step();
            host.Tap("Canvas/UiShopShieldUnit(Clone)/" + ShopKind.ButtonPath(0));
            host.Step();
            host.Tap("Canvas2/DialogUiShopShieldUnit(Clone)/Line/ButtonBuy");
            host.Step();
            host.Tap("Canvas2/DialogUiShopShieldUnitBuy(Clone)/Line/ButtonYes");
            host.Step();
            host.Tap("Canvas2/DialogUiShopShieldUnitBuyFinish(Clone)/Line/ButtonOk");
            host.StepSeconds(0.5);
            // The first shield unit costs 300 and adds one: 1000 coins become 700, and the
            // starting maximum of 5 becomes 6.
            Assert.Equal((700, 6), (P.CoinCount, P.ShieldMax));

            // Back to the hub, then to the title.
            host.Tap("Canvas/UiShopShieldUnit(Clone)/ButtonCancel");
            host.Step();
            // The hub is a new instance after the page closes, so this shows it reads the raised
            // maximum; a fresh save reads "5damage".
            Assert.Equal("6damage", SceneObject.Find("Canvas/UiShop(Clone)/MyChara/Status/SU/Text")!.GetComponent<Brightvale.Engine.UI.Text>()!.Value);
            host.Tap("Canvas/UiShop(Clone)/ButtonCancel");
            host.StepUntil(() => SceneManager.Active == TitleScene.Name, 120);
            host.StepSeconds(0.6);

            host.Tap("Canvas/UiTitle/ButtonStage");
            host.Step();
            host.Tap("Canvas/UiTitleStage(Clone)/Line/Scroll View/Scroll Content/Page00/Button1");
            host.StepSeconds(0.5);
            host.Tap("Canvas/DialogStart(Clone)/Line/ButtonStart");
            host.StepUntil(() => SceneManager.Active == GameScene.Name, 120);
            host.Step(2);
            Assert.Equal(6, P.ShieldMax);
            Assert.Equal(6, P.ShieldCount);
            // Read from the store as well as from the parameters, since a value held just in
            // memory would be lost with the process.
            Assert.Equal(6, KeyValueStore.GetInt("ShieldMax"));
        }
        finally { Settings.Use(before); }
    }
}
