using System.Collections;
using System.Globalization;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The energy charge before every stage: top up the homing-laser energy and the Lv2 and Lv3 lock-on
/// energies with coins, choose the lock-on unit, and (when coins fall short) watch an advert for
/// coins. Every purchase is paid and its energy given in one batch of the store, every choice saved
/// at once; OK only closes the dialog, starts the stage music and then the craft's launch, once
/// whatever the number of taps.
/// </summary>
public sealed partial class DialogGameStartCharge : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogGameStartCharge";
    public const string BuyErrorPath = "Prefabs/Ui/DialogGameStartChargeBuyError";
    public const string PresentMoviePath = "Prefabs/Ui/UiTitleButtonPresentMovie2";

    /// <summary>Missing energy of each row at its last recompute; "ButtonFull" buys exactly this.</summary>
    public int HomingLaserCalc, LockOnLv2Calc, LockOnLv3Calc;

    public SceneObject? GameObjectCanvas;
    public MyChara? MyChara;

    public override bool AnswersBackKey => false;
    protected override bool SwitchesFonts => false;

    /// <summary>One energy row: its area, unit price, count and capacity, and how it adds energy.</summary>
    sealed record Row(string Area, int Price, Func<int> Count, Func<int> Max, Action<int> Add);

    static readonly Row HL = new("Back/AreaHL", Params.HomingChargePrice, () => Params.HomingLaserCount, () => Params.HomingLaserMax, Params.AddHomingLaserCount);
    static readonly Row Lv2 = new("Back/AreaLv2", Params.LockOnLv2ChargePrice, () => Params.LockOnLv2Count, () => Params.LockOnLv2Max, Params.AddLockOnLv2Count);
    static readonly Row Lv3 = new("Back/AreaLv3", Params.LockOnLv3ChargePrice, () => Params.LockOnLv3Count, () => Params.LockOnLv3Max, Params.AddLockOnLv3Count);

    static readonly string[] Buttons = ["ButtonFull", "Button100", "Button10", "Button1"];

    protected override void Compose()
    {
        Transform.LocalScale = Vector3.Zero; // hidden until its opening
        Params.HomingLaserMax = KeyValueStore.GetInt("HomingLaserMax", 200);
        Params.HomingLaserCount = KeyValueStore.GetInt("HomingLaserCount", 200);
        Params.LockOnLv2Count = KeyValueStore.GetInt("LockOnLv2Count", 50);
        Params.LockOnLv3Count = KeyValueStore.GetInt("LockOnLv3Count", 50);

        Fill("Back/AreaHL/TextTitle", Localize.HLChargeText);
        Fill("Back/AreaLU/TextTitle", Localize.LUSelectText);
        Fill("Back/AreaLv2/TextTitle", Localize.Lv2ChargeText);
        Fill("Back/AreaLv3/TextTitle", Localize.Lv3ChargeText);
        Fill("Back/TextTitle", Localize.ChargeText);

        switch (Params.LockOnMaxLevel)
        {
            case 2: Lv2ButtonCalc(); Lv3ButtonCalc(); break;
            case 1: Lv2ButtonCalc(); LockRow(Lv3, "Toggle3", Lv3Icon); break;
            case 0: LockRow(Lv2, "Toggle2", Lv2Icon); LockRow(Lv3, "Toggle3", Lv3Icon); break;
        }
        Params.LockOnLevel = Params.LockOnMaxLevel;
        LUToggleCalc();
        HlButtonCalc();
    }

    protected override void Opened()
    {
        GameObjectCanvas = SceneObject.Find(CoreObjects.CanvasName);
        MyChara = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        StartSequence(nameof(coroutineDialogOpen));

        if (Params.CheckPresentMovieType(1) != Params.PresentType.Non && Templates.Exists(PresentMoviePath))
            SceneObject.Instantiate(PresentMoviePath, Transform, worldPositionStays: false);
    }

    IEnumerator coroutineDialogOpen() => TwoStepOpening(Transform);

    // ---- rows ----

    public void HlButtonCalc() => HomingLaserCalc = Recompute(HL);
    public void Lv2ButtonCalc() => LockOnLv2Calc = Recompute(Lv2);
    public void Lv3ButtonCalc() => LockOnLv3Calc = Recompute(Lv3);

    int Recompute(Row row)
    {
        int count = row.Count(), max = row.Max();
        Fill(row.Area + "/Text", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, max));
        int missing = max - count;
        // The smallest amount each button buys; "ButtonFull" (0) buys what is missing.
        for (int i = 0; i < Buttons.Length; i++)
        {
            int least = i switch { 0 => 1, 1 => 100, 2 => 10, _ => 1 };
            int units = i == 0 ? missing : least;
            bool open = missing >= least;
            SetCover(row, Buttons[i], !open);
            Fill(row.Area + "/" + Buttons[i] + "/IconCoin/Text", open ? (units * row.Price).ToString(CultureInfo.InvariantCulture) : "-");
        }
        return missing;
    }

    void SetCover(Row row, string button, bool covered)
    {
        var cover = Transform.Find(row.Area + "/" + button + "Desable");
        if (cover) cover.SceneObject.SetActive(covered);
    }

    static readonly Color LockedTitle = Color.FromBytes(240, 255, 98, 48);
    static readonly Color LockedWhite = Color.FromBytes(255, 255, 255, 48);
    static readonly Color Lv2Icon = Color.FromBytes(71, 255, 149);
    static readonly Color Lv3Icon = Color.FromBytes(214, 255, 71);

    // A unit not owned: dimmed, its toggle not choosable, its covers left over every button.
    void LockRow(Row row, string toggleName, Color icon)
    {
        var locked = icon.WithAlpha(48f / 255f);
        SetColor(Part<Graphic>(row.Area + "/TextTitle"), LockedTitle);
        SetColor(Part<Graphic>(row.Area + "/Icon"), locked);
        SetColor(Part<Graphic>(row.Area + "/Icon/Icon2"), locked);
        string toggle = "Back/AreaLU/" + toggleName;
        SetColor(Part<Graphic>(toggle + "/Icon"), locked);
        SetColor(Part<Graphic>(toggle + "/Icon/Icon2"), locked);
        SetColor(Part<Graphic>(toggle + "/Label"), LockedWhite);
        var t = Part<Toggle>(toggle);
        if (t) t.Interactable = false;
        SetColor(Fill(row.Area + "/Text", "---/---"), LockedWhite);
        foreach (var b in Buttons) Fill(row.Area + "/" + b + "/IconCoin/Text", "-");
    }

    static void SetColor(Graphic? g, Color c)
    {
        if (g) g.Color = c;
    }

    // ---- buying ----

    public void HlButtonFullClick() => Buy(HL, HomingLaserCalc);
    public void HlButton100Click() => Buy(HL, 100);
    public void HlButton10Click() => Buy(HL, 10);
    public void HlButton1Click() => Buy(HL, 1);
    public void Lv2ButtonFullClick() => Buy(Lv2, LockOnLv2Calc);
    public void Lv2Button100Click() => Buy(Lv2, 100);
    public void Lv2Button10Click() => Buy(Lv2, 10);
    public void Lv2Button1Click() => Buy(Lv2, 1);
    public void Lv3ButtonFullClick() => Buy(Lv3, LockOnLv3Calc);
    public void Lv3Button100Click() => Buy(Lv3, 100);
    public void Lv3Button10Click() => Buy(Lv3, 10);
    public void Lv3Button1Click() => Buy(Lv3, 1);

    void Buy(Row row, int units)
    {
        int price = units * row.Price;
        if (Params.CoinCount < price)
        {
            if (GameObjectCanvas) Open(BuyErrorPath, GameObjectCanvas.Transform);
            return;
        }
        Play(s => s.SeClickPlay());
        // One batch: a stop between the two writes must not spend the coins without the energy.
        Save.Together(() =>
        {
            Params.SubCoinCount(price);
            row.Add(units);
        });
        if (row == HL) HlButtonCalc();
        else if (row == Lv2) Lv2ButtonCalc();
        else Lv3ButtonCalc();
    }

    // ---- lock-on unit ----

    public void LUToggle1Click() => ChooseUnit(0);
    public void LUToggle2Click() => ChooseUnit(1);
    public void LUToggle3Click() => ChooseUnit(2);

    void ChooseUnit(int level)
    {
        Play(s => s.SeClickPlay());
        Params.SetLockOnLevel(level);
        LUToggleCalc();
    }

    /// <summary>Switches on the toggle (and its check mark) of the unit in use, the other two off.</summary>
    public void LUToggleCalc()
    {
        int level = Params.LockOnLevel;
        if (level is < 0 or > 2) return;
        for (int i = 0; i < 3; i++)
            EngineObject.Alive(Part<Toggle>("Back/AreaLU/Toggle" + (i + 1).ToString(CultureInfo.InvariantCulture)))?.SetIsOnWithoutNotify(i == level);
    }

    // ---- OK ----

    public void OnClickOk()
    {
        if (!TakeAnswer()) return;
        Play(s => s.SeYesPlay());
        StartSequence(nameof(coroutineDialogClose));
    }

    IEnumerator coroutineDialogClose()
    {
        var present = Transform.Find("UiTitleButtonPresentMovie2(Clone)");
        if (present) SceneObject.Destroy(present.SceneObject);
        if (Params.LockOnLevel == 2 && Params.LockOnLv3Count == 0) Params.SetLockOnLevel(1);
        if (Params.LockOnLevel == 1 && Params.LockOnLv2Count == 0) Params.SetLockOnLevel(0);
        Play(s => s.BgmMainPlay());
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 1, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(0.5f);
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 0, "y", 0.01f, "z", 1, "time", 0.3f, "easetype", "easeOutBack"));
        yield return WaitSeconds.For(1.6f);
        EngineObject.Alive(MyChara)?.GameStart();
        SceneObject.Destroy(SceneObject);
    }
}
