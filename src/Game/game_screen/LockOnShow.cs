/*
 * Mirrors the lock-on state held in Params. Start finds the parts Hud.AddLockOn built, hides the
 * slots the player does not have and shows the current level. From then on Update compares Params
 * with the copies kept in the fields: UpdateSlots handles the number of locks, UpdateLevel the
 * level and its energy. Only a difference redraws anything, and a change of level is also passed
 * on to the player object through AimingLvSet.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.Player;
using UColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.GameScreen;

/// <summary>The lock-on indicator: six slot icons, the level in use with its energy text and slider.</summary>
public class LockOnShow : Behaviour, IKeepClear
{
    public const int SlotIcons = 6;

    public UColor ColorLv1 = UColor.FromBytes(71, 133, 255);
    public UColor ColorLv2 = UColor.FromBytes(71, 255, 149);
    public UColor ColorLv3 = UColor.FromBytes(214, 255, 71);
    public UColor ColorG = UColor.FromBytes(90, 90, 90);
    public UColor ColorW = UColor.FromBytes(255, 255, 255);
    public UColor ColorR = UColor.FromBytes(255, 114, 114);

    public MyChara? MyChara;
    public RawImage?[] Icon = new RawImage?[SlotIcons];
    public Text?[] IconText = new Text?[SlotIcons];
    public Text? TextTitle2;
    public Text? Text;
    public Slider? Slider;
    public Image? Fill;

    public int LockOnCount, LockOnLevel, LockOnLv2Count, LockOnLv3Count, LockOnLv2Max, LockOnLv3Max;

    protected override void Start()
    {
        MyChara = SceneObject.FindComponent<MyChara>(MyChara.ObjectName);
        for (int i = 0; i < SlotIcons; i++)
        {
            Icon[i] = Transform.FindComponent<RawImage>("Icon" + i);
            IconText[i] = Transform.FindComponent<Text>("Icon" + i + "/Text");
            PaintSlot(i, used: false);
        }
        TextTitle2 = Transform.FindComponent<Text>("TextTitle2");
        Text = Transform.FindComponent<Text>("Text");
        Slider = Transform.FindComponent<Slider>("Slider");
        Fill = Transform.FindComponent<Image>("Slider/Fill Area/Fill");

        // A maximum of 4 hides Icon4 and Icon5; any value other than 3, 4 or 5 leaves all six
        // showing.
        int hideFrom = Params.LockOnMax switch { 5 => 5, 4 => 4, 3 => 3, _ => SlotIcons };
        for (int i = hideFrom; i < SlotIcons; i++) if (Icon[i] is { } icon && icon) icon.SceneObject.SetActive(false);

        LockOnLv2Max = Params.LockOnLv2Max;
        LockOnLv3Max = Params.LockOnLv3Max;
        // Only 0, 1 and 2 are levels; anything else leaves the template's display as it is.
        if (Params.LockOnLevel == 0) SetFill(ColorLv1);
        else if (Params.LockOnLevel is 1 or 2) ShowLevel(Params.LockOnLevel);
        LockOnCount = Params.LockOnCount;
        LockOnLevel = Params.LockOnLevel;
        LockOnLv2Count = Params.LockOnLv2Count;
        LockOnLv3Count = Params.LockOnLv3Count;
    }

    protected override void Update()
    {
        UpdateSlots();
        UpdateLevel();
        // The copies are taken last, because UpdateLevel finds a change by comparing Params with
        // them; taken earlier, they would hide it. LockOnCount is not among them, as UpdateSlots
        // stores it itself.
        LockOnLevel = Params.LockOnLevel;
        LockOnLv2Count = Params.LockOnLv2Count;
        LockOnLv3Count = Params.LockOnLv3Count;
    }

    // The same settle every time; a tween copies its table, so one serves them all.
    static readonly TweenOptions SettleOptions = Tween.Hash("x", 1f, "y", 1f, "z", 1f, "time", 0.5f, "easetype", "easeOutBounce");

    void UpdateSlots()
    {
        int count = Params.LockOnCount;
        if (count == LockOnCount) return;
        // Only a rise pops, and only its newest slot: from 2 to 4 that is Icon[3], while Icon[2]
        // just changes colour. The bounds keep a count above six from reading past the array.
        if (count > LockOnCount && count >= 1 && count - 1 < SlotIcons && Icon[count - 1] is { } icon && icon)
        {
            var o = icon.SceneObject;
            // The icon jumps to one and a half times its size first, so that the tween has a way
            // to settle back to 1.
            o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            Tween.ScaleTo(o, SettleOptions);
        }
        LockOnCount = count;
        // Six icons whatever the stored maximum says.
        int slots = Math.Clamp(Params.LockOnMax, 0, SlotIcons);
        // With five slots and a count of 3, Icon0 to Icon2 turn red and Icon3 and Icon4 grey.
        for (int i = 0; i < slots; i++) PaintSlot(i, i < count);
    }

    void UpdateLevel()
    {
        int level = Params.LockOnLevel;
        // Within a level only that level's own energy is watched; level 0 has none, so nothing is
        // redrawn there.
        if (level == LockOnLevel)
        {
            if (level == 1 && Params.LockOnLv2Count != LockOnLv2Count) ShowEnergy(Params.LockOnLv2Count, Params.LockOnLv2Max);
            else if (level == 2 && Params.LockOnLv3Count != LockOnLv3Count) ShowEnergy(Params.LockOnLv3Count, Params.LockOnLv3Max);
            return;
        }
        if (level == 1 || level == 2) ShowLevel(level);
        else if (level == 0)
        {
            SetFill(ColorLv1);
            if (TextTitle2) TextTitle2.Value = "Lv1";
            if (Text) Text.Value = "---/---";
            if (Slider) { Slider.MaxValue = 1; Slider.Value = 1; }
        }
        // Reached on a change of level only, even one to a value outside 0 to 2, which leaves the
        // display alone.
        EngineObject.Alive(MyChara)?.AimingLvSet();
    }

    /// <summary>
    /// Levels count from 0 in Params but from 1 on screen: 1 reads "Lv2" and 2 reads "Lv3", each
    /// with its own count and maximum.
    /// </summary>
    void ShowLevel(int level)
    {
        if (level is not (1 or 2)) return;
        bool lv3 = level == 2;
        SetFill(lv3 ? ColorLv3 : ColorLv2);
        if (TextTitle2) TextTitle2.Value = lv3 ? "Lv3" : "Lv2";
        int count = lv3 ? Params.LockOnLv3Count : Params.LockOnLv2Count;
        int max = lv3 ? Params.LockOnLv3Max : Params.LockOnLv2Max;
        if (Text) Text.Value = $"{count}/{max}";
        // The range goes first, so that the count is set against its own level's maximum and not
        // the previous level's.
        if (Slider) { Slider.MaxValue = max; Slider.Value = count; }
    }

    /// <summary>
    /// Here max reaches the text only; the slider keeps the range ShowLevel gave it when the level
    /// began.
    /// </summary>
    void ShowEnergy(int count, int max)
    {
        if (Text) Text.Value = $"{count}/{max}";
        if (Slider) Slider.Value = count;
    }

    void SetFill(UColor c)
    {
        if (Fill) Fill.Color = c;
    }

    /// <summary>
    /// Expects i from 0 to SlotIcons - 1. The icon and its number are tested separately, so either
    /// may be missing without stopping the other from being coloured.
    /// </summary>
    void PaintSlot(int i, bool used)
    {
        if (Icon[i] is { } icon && icon) icon.Color = used ? ColorR : ColorG;
        if (IconText[i] is { } text && text) text.Color = used ? ColorW : ColorG;
    }
}
