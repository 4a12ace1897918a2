/*
 * Assembles the flight indicators from code, one Add method for each. An Add method makes a root
 * at its HudLayout place, hangs the captions, texts, icons and sliders under it, and lastly adds
 * the component that drives them. HomingLaserShow and LockOnShow find their parts by child name,
 * so names such as "IconL0" or "Text" are a contract: a part renamed only here is no longer found
 * there. The values given here are what shows until a component writes its own.
 */
using System.Numerics;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using UColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// Builds the flight HUD on a canvas: energy gauge top left with the shields under it, lock-on top
/// right with the coins under it, combo at the left edge and the boss bar centred between shields and
/// coins. The middle of the screen stays clear for the reticle.
/// </summary>
public static class Hud
{
    static readonly UColor Panel = new(0.02f, 0.05f, 0.09f, 0.55f);
    static readonly UColor Label = UColor.FromBytes(190, 215, 235);

    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so (0, 1) is the top left corner and an
    /// offset from a top anchor needs a negative y to move down.
    /// </summary>
    static readonly Vector2 TopLeft = HudLayout.TopLeft, TopRight = HudLayout.TopRight, Left = new(0, 0.5f), Top = HudLayout.Top;

    /// <summary>Adds every indicator; the boss bar only where bosses can come (not in the tutorial).</summary>
    public static List<SceneObject> AddTo(SceneObject canvas, bool withBossBar)
    {
        var c = canvas.Transform;
        // The roots come back in this fixed order; the boss bar, when asked for, is last, and no
        // null takes its place when it is left out.
        var roots = new List<SceneObject>
        {
            AddHomingLaser(c).SceneObject, AddShield(c).SceneObject, AddLockOn(c).SceneObject,
            AddCoin(c).SceneObject, AddCombo(c).SceneObject,
        };
        if (withBossBar) roots.Add(AddBossBar(c).SceneObject);
        return roots;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so pos places the box's own matching corner or edge:
    /// with TopLeft, (12, -42) puts its top left corner 12 right of and 42 below the parent's.
    /// </summary>
    static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => Box(parent, name, new UiPlace(anchor, pos, size, anchor));

    static SceneObject Box(Transform parent, string name, UiPlace place)
    {
        var o = new SceneObject(name, parent);
        place.ApplyTo(o);
        return o;
    }

    /// <summary>
    /// Sets up its own background instead of calling Backing, because HomingLaserShow recolours it:
    /// RedColorSet(0) gives this same black at alpha 79/255. Change both together, or the panel
    /// keeps another tint after its first flash.
    /// </summary>
    public static HomingLaserShow AddHomingLaser(Transform canvas)
    {
        var root = Box(canvas, "HomingLaser", HudLayout.HomingLaser);
        var bg = root.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedPanel;
        bg.CornerRadius = 12;
        bg.Color = new UColor(0f, 0f, 0f, 79f / 255f);
        bg.RaycastTarget = false;
        Caption(root.Transform, Localize.HomingCaptionText, new Vector2(12, -6));
        var text = UiBuilder.Text(root.Transform, "Text", "0/0", 26, TextAnchor.MiddleRight, UColor.White, new Vector2(-14, 36), new Vector2(200, 32));
        // Place sets anchor, position, size and pivot anew, so the offset handed to the builder
        // above does not last. Move the text here.
        RectTransform.Of(text.SceneObject).Place(TopRight, new Vector2(-12, -4), new Vector2(200, 32), TopRight);
        text.Outline = UColor.Black;
        // The counts are HomingLaserShow's constants, since its Start looks for the same indices.
        // The widest row ends at 12 + 9 * 35 + 30 = 357, inside the panel's 380.
        IconRow(root.Transform, "IconL", HomingLaserShow.HundredsIcons, new Vector2(12, -42), new Vector2(30, 22), 5);
        IconRow(root.Transform, "IconM", HomingLaserShow.DigitIcons, new Vector2(12, -70), new Vector2(22, 16), 5);
        IconRow(root.Transform, "IconS", HomingLaserShow.DigitIcons, new Vector2(12, -92), new Vector2(16, 12), 5);
        return root.AddComponent<HomingLaserShow>();
    }

    /// <summary>
    /// Names run from prefix + 0 upwards and each icon starts size.X + gap after the one before: 30
    /// wide with a gap of 5 puts IconL2 at 12 + 2 * 35 = 82. The colour is left to HomingLaserShow,
    /// which paints the rows in its Start.
    /// </summary>
    static void IconRow(Transform parent, string prefix, int count, Vector2 start, Vector2 size, float gap)
    {
        for (int i = 0; i < count; i++)
        {
            var o = Box(parent, prefix + i, TopLeft, start + new Vector2(i * (size.X + gap), 0), size);
            var img = o.AddComponent<Image>();
            img.Shape = ImageShape.RoundedPanel;
            img.CornerRadius = 3;
            img.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The text is built empty because LocalizedText.Show fills it, and its component picks the
    /// entry again in Awake in case the language was not yet chosen.
    /// </summary>
    static void Caption(Transform parent, string[] table, Vector2 pos)
    {
        var t = UiBuilder.Text(parent, "Caption", "", 18, TextAnchor.UpperLeft, Label, Vector2.Zero, new Vector2(160, 24));
        RectTransform.Of(t.SceneObject).Place(TopLeft, pos, new Vector2(160, 24), TopLeft);
        LocalizedText.Show(t, table);
    }

    /// <summary>
    /// The image goes on the root itself, not on a child, so the panel has the indicator's size
    /// without a layout of its own.
    /// </summary>
    static Image Backing(SceneObject o)
    {
        var bg = o.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedPanel;
        bg.CornerRadius = 12;
        bg.Color = Panel;
        bg.RaycastTarget = false;
        return bg;
    }

    public static ShieldShow AddShield(Transform canvas)
    {
        var root = Box(canvas, "Shield", HudLayout.Shield);
        Backing(root);
        Caption(root.Transform, Localize.ShieldCaptionText, new Vector2(12, -12));
        var slider = UiBuilder.Slider(root.Transform, "Slider", new Vector2(40, 0), new Vector2(260, 26), 0, 1, 1, true);
        // The slider is a display only: it takes no input, and its handle is hidden so that it
        // does not look draggable.
        slider.Interactable = false;
        HideHandle(slider);
        return root.AddComponent<ShieldShow>();
    }

    public static LockOnShow AddLockOn(Transform canvas)
    {
        var root = Box(canvas, "LockOn", HudLayout.LockOn);
        Backing(root);
        Caption(root.Transform, Localize.LockOnCaptionText, new Vector2(12, -6));
        // "Lv1" and "---/---" are more than placeholders: at level 0 LockOnShow.Start sets only
        // the slider's fill colour and leaves these texts on show.
        var title = UiBuilder.Text(root.Transform, "TextTitle2", "Lv1", 24, TextAnchor.UpperLeft, UColor.White, Vector2.Zero, new Vector2(80, 30));
        RectTransform.Of(title.SceneObject).Place(TopLeft, new Vector2(110, -2), new Vector2(80, 30), TopLeft);
        var energy = UiBuilder.Text(root.Transform, "Text", "---/---", 24, TextAnchor.UpperRight, UColor.White, Vector2.Zero, new Vector2(160, 30));
        RectTransform.Of(energy.SceneObject).Place(TopRight, new Vector2(-12, -2), new Vector2(160, 30), TopRight);
        // At a step of 60 the last slot starts at 14 + 5 * 60 = 314 and ends at 364, inside the
        // panel's 380. Names count from 0 and labels from 1, so Icon0 reads "1". Each label is
        // also called "Text", which LockOnShow reaches by path, as "Icon0/Text".
        for (int i = 0; i < LockOnShow.SlotIcons; i++)
        {
            var icon = Box(root.Transform, "Icon" + i, TopLeft, new Vector2(14 + i * 60, -36), new Vector2(50, 40));
            icon.AddComponent<RawImage>().RaycastTarget = false;
            UiBuilder.Text(icon.Transform, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 22, TextAnchor.MiddleCenter, UColor.White);
        }
        var slider = UiBuilder.Slider(root.Transform, "Slider", new Vector2(0, -40), new Vector2(350, 18), 0, 1, 1, true);
        slider.Interactable = false;
        HideHandle(slider);
        return root.AddComponent<LockOnShow>();
    }

    public static CoinShow AddCoin(Transform canvas)
    {
        var root = Box(canvas, "Coin", HudLayout.Coin);
        Backing(root);
        // Left as anchor and pivot keeps the icon centred vertically, 12 in from the edge; the
        // number mirrors this on the right with (1, 0.5).
        var icon = Box(root.Transform, "IconCoin", Left, new Vector2(12, 0), new Vector2(28, 28));
        var img = icon.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = UColor.FromBytes(255, 205, 60);
        img.RaycastTarget = false;
        var text = UiBuilder.Text(root.Transform, "Text", "0", 28, TextAnchor.MiddleRight, UColor.FromBytes(255, 230, 140), Vector2.Zero, new Vector2(140, 40));
        RectTransform.Of(text.SceneObject).Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(140, 40), new Vector2(1, 0.5f));
        return root.AddComponent<CoinShow>();
    }

    public static ComboShow AddCombo(Transform canvas)
    {
        var root = Box(canvas, "Combo", HudLayout.Combo);
        Backing(root);
        Caption(root.Transform, Localize.ComboCaptionText, new Vector2(12, -6));
        var text = UiBuilder.Text(root.Transform, "Text", "-", 54, TextAnchor.MiddleCenter, UColor.FromBytes(255, 240, 120), new Vector2(0, -12), new Vector2(140, 70));
        text.Outline = UColor.Black;
        return root.AddComponent<ComboShow>();
    }

    public static BossBarShow AddBossBar(Transform canvas)
    {
        var root = Box(canvas, "BossBar", HudLayout.BossBar);
        Backing(root);
        var title = UiBuilder.Text(root.Transform, "TextTitle", "BOSS", 22, TextAnchor.UpperCenter, UColor.FromBytes(255, 120, 120), Vector2.Zero, new Vector2(200, 26));
        RectTransform.Of(title.SceneObject).Place(Top, new Vector2(0, -2), new Vector2(200, 26), Top);
        // The width follows the layout, 440 - 30 = 410, so the bar keeps its margin when the
        // panel's width is changed in HudLayout.
        var slider = UiBuilder.Slider(root.Transform, "Slider", new Vector2(0, -10), new Vector2(HudLayout.BossBar.Size.X - 30, 22), 0, 1, 1);
        slider.Interactable = false;
        HideHandle(slider);
        var fill = slider.Transform.FindComponent<Image>("Fill Area/Fill");
        if (fill is not null) fill.Color = UColor.FromBytes(255, 80, 70);
        // A zero x scale flattens the whole indicator, title included, so the bar exists from the
        // start but shows nothing until its x scale is raised.
        root.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        return root.AddComponent<BossBarShow>();
    }

    /// <summary>
    /// Switches off the whole slide area, which takes the handle with it; a slider without one is
    /// left as it is.
    /// </summary>
    static void HideHandle(Slider slider)
    {
        var handle = slider.Transform.Find("Handle Slide Area");
        if (handle is not null) handle.SceneObject.SetActive(false);
    }
}
