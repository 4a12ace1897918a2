using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>The coin counter: ticks the shown coins towards the true count twelve times a second, with a coin sound.</summary>
public class CoinShow : Behaviour, IKeepClear
{
    public SoundController? SoundController;
    public Text? Text;
    public float WaitCount;

    // At creation, so the frame that shows the counter already shows the coins.
    protected override void Awake()
    {
        SoundController = SceneObject.FindComponent<SoundController>(SoundController.ObjectName);
        Text = Transform.FindComponent<Text>("Text");
        // While a count runs the shown coins are still on their way: start from there, not the end.
        ShowCoins(Params.CoinStatus == Params.CoinStatusType.Stay ? Params.CoinCount : Params.CoinShowCount);
        WaitCount = 0f;
    }

    int shownCoins;

    void ShowCoins(int coins)
    {
        shownCoins = coins;
        if (Text) Text.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The player's coins in the top right corner of a screen (the title, the shop), counting as
    /// presents pay and purchases spend.
    /// </summary>
    public static CoinShow AddTopRight(Transform parent)
    {
        var coins = Hud.AddCoin(parent);
        RectTransform.Of(coins.SceneObject).AnchoredPosition = new Vector2(-130, -50);
        return coins;
    }

    protected override void Update()
    {
        WaitCount += Time.DeltaTime * 6f;
        if (WaitCount > 0.5f)
        {
            WaitCount = 0f;
            if (Params.CoinStatus != Params.CoinStatusType.Stay)
            {
                EngineObject.Alive(SoundController)?.SeCoinPlay();
                ShowCoins(Params.CalkCoinCount());
            }
        }
        // Counters on one screen (the HUD and a dialog's) step the same shown count, so the last step
        // may fall to another: at rest every counter shows the stored coins.
        if (Params.CoinStatus == Params.CoinStatusType.Stay && shownCoins != Params.CoinCount) ShowCoins(Params.CoinCount);
    }
}
