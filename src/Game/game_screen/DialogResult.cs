using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The result of a cleared stage: after a pause it opens as a line, reveals five rows one after
/// another, counts each up with a tick (shot-down share with rank 1, longest combo with rank 2,
/// homing-laser hits, the energy bonus paid into the homing-laser energy as it counts, the bonus
/// coins), then shows its cancel button, which leaves the stage through the game screen.
/// </summary>
public sealed class DialogResult : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogResult";
    public const string InstanceName = "DialogResult(Clone)";

    /// <summary>One counted row: the value it counts to, the value shown, the step of a tick.</summary>
    public sealed class Tally
    {
        public int Target, Show, Step;

        internal void Aim(int target)
        {
            Target = target;
            Show = target; // nothing counts until the row is revealed
            Step = target >= 10 ? target / 10 : 1;
        }
    }

    public readonly Tally DestroyRate = new(), MaxCombo = new(), HomingLaserHit = new(), BonusCharge = new(), BonusCoin = new();
    public float WaitCount;
    public UiGame? UiGame;

    SceneObject? buttonCancel;
    readonly SceneObject?[] rows = new SceneObject?[5];
    readonly Text?[] numbers = new Text?[5];

    public override bool AnswersBackKey => false;
    protected override bool SwitchesFonts => false;

    protected override void Compose()
    {
        Transform.LocalScale = Vector3.Zero; // hidden until its opening
        var cancel = Transform.Find("Back/ButtonCancel");
        buttonCancel = cancel ? cancel.SceneObject : null;
        if (buttonCancel) buttonCancel.SetActive(false);
        for (int i = 0; i < rows.Length; i++)
        {
            string row = "Back/TextTitle" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var t = Transform.Find(row);
            rows[i] = t ? t.SceneObject : null;
            if (Alive(rows[i]) is { } r) r.SetActive(false);
            numbers[i] = Fill(row + "/Text", "");
        }
        Fill("Back/TextTitle1/TextRank", "");
        Fill("Back/TextTitle2/TextRank", "");

        DestroyRate.Aim(ShotDownPercent(Params.ResultEnemyDestroyCount, Params.ResultEnemyOnCount));
        MaxCombo.Aim(Params.ResultComboMax);
        HomingLaserHit.Aim(Params.ResultHomingHitCount);
        BonusCharge.Aim(Params.ResultHomingHitCount);
        BonusCoin.Aim(Params.ResultBonusCoin);
    }

    protected override void Opened()
    {
        UiGame = SceneObject.FindComponent<UiGame>("Canvas/UiGame");
        StartSequence(nameof(coroutineDialogOpen));
    }

    /// <summary>Shot down as a whole percentage of what appeared (single precision, truncated); 0 when nothing appeared.</summary>
    public static int ShotDownPercent(int destroyed, int appeared) =>
        appeared == 0 ? 0 : (int)((float)destroyed / (float)appeared * 100f);

    IEnumerator coroutineDialogOpen()
    {
        var half = WaitSeconds.For(0.5f);
        yield return TwoStepOpening(Transform);
        yield return half;
        Reveal(0, DestroyRate);
        yield return half;
        Play(s => s.SeResult3Play());
        Fill("Back/TextTitle1/TextRank", Params.ResultRank1);
        yield return half;
        Reveal(1, MaxCombo);
        yield return half;
        Play(s => s.SeResult3Play());
        Fill("Back/TextTitle2/TextRank", Params.ResultRank2);
        yield return half;
        Reveal(2, HomingLaserHit);
        yield return half;
        Reveal(3, BonusCharge);
        yield return half;
        Reveal(4, BonusCoin);
        Params.AddCoinCount(BonusCoin.Target);
        yield return half;
        if (buttonCancel) buttonCancel.SetActive(true);
    }

    void Reveal(int row, Tally tally)
    {
        if (Alive(rows[row]) is { } r) r.SetActive(true);
        tally.Show = 0;
    }

    protected override void Frame()
    {
        WaitCount += Time.DeltaTime * 6f;
        if (!(WaitCount > 0.5f)) return;
        WaitCount = 0;
        Count(0, DestroyRate, "{0}%", tick: true);
        Count(1, MaxCombo, "{0}", tick: true);
        Count(2, HomingLaserHit, "{0}", tick: true);
        if (BonusCharge.Show != BonusCharge.Target)
        {
            Play(s => s.SeResult2Play());
            BonusCharge.Show += BonusCharge.Step;
            Params.HomingLaserCount += BonusCharge.Step;
            if (BonusCharge.Show >= BonusCharge.Target)
            {
                // Takes back what the last step overshot: the energy gained is exactly the hits.
                Params.HomingLaserCount += BonusCharge.Target - BonusCharge.Show;
                BonusCharge.Show = BonusCharge.Target;
            }
            Write(3, BonusCharge.Show, "{0}");
        }
        Count(4, BonusCoin, "{0}", tick: false);
    }

    void Count(int row, Tally t, string format, bool tick)
    {
        if (t.Show == t.Target) return;
        if (tick) Play(s => s.SeResult2Play());
        t.Show = Math.Min(t.Show + t.Step, t.Target);
        Write(row, t.Show, format);
    }

    void Write(int row, int value, string format)
    {
        if (Alive(numbers[row]) is { } n) n.Value = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    public void OnClickCancel() => EngineObject.Alive(UiGame)?.OnClickCancel();

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    // The template's own labels, the same in every language and in its own font.
    public const string Heading = "STAGE CLEAR";
    public static readonly string[] RowLabels = ["SHOT DOWN", "MAX COMBO", "HOMING HITS", "ENERGY BONUS", "BONUS COINS"];

    static void Build(SceneObject root)
    {
        var back = DialogPanel.Build(root, new Vector2(820, 620), "Back", 0.5f, opening: DialogPanel.Opening.None);
        DialogPanel.Title(back, "TextTitleStage", Heading, new Vector2(0, 250), 760, 52);
        for (int i = 0; i < RowLabels.Length; i++)
        {
            float y = 150 - i * 80;
            var row = DialogPanel.Label(back, "TextTitle" + (i + 1).ToString(CultureInfo.InvariantCulture), RowLabels[i],
                new Vector2(-170, y), new Vector2(380, 60), 32, Color.FromBytes(190, 215, 255), TextAnchor.MiddleLeft);
            var number = DialogPanel.Label(row.Transform, "Text", "", new Vector2(250, 0), new Vector2(220, 60), 42,
                Color.White, TextAnchor.MiddleRight);
            number.Outline = Color.Black;
            if (i == 3) Icon(row.Transform, new Vector2(395, 0), Color.FromBytes(90, 200, 255), ImageShape.Diamond);
            if (i == 4) DialogPanel.CoinIcon(row.Transform, "IconCoin", new Vector2(395, 0), 40);
            if (i < 2)
            {
                var rank = DialogPanel.Label(row.Transform, "TextRank", "", new Vector2(455, 0), new Vector2(130, 64), 48,
                    DialogPanel.TitleColor);
                rank.Outline = Color.FromBytes(120, 60, 0);
            }
        }
        var d = root.AddComponent<DialogResult>();
        var ok = DialogPanel.Button(back, "ButtonCancel", "OK", new Vector2(0, -255), new Vector2(280, 76), d.OnClickCancel);
        DialogPanel.BlinkingHint(ok.Transform); // blinks as it is revealed, the count done
    }

    static void Icon(Transform parent, Vector2 pos, Color c, ImageShape shape)
    {
        var img = UiBuilder.Image(parent, "Icon", pos, new Vector2(36, 36), c, shape);
        img.RaycastTarget = false;
    }
}
