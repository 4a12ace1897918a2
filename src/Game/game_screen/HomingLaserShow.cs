/*
 * Shows the homing-laser energy as a three-digit number made of icons. Start looks up the
 * background, the icon rows and the text by the names Hud.AddHomingLaser gives them, hides the
 * hundreds icons above the maximum and draws once. After that Update compares the count in Params
 * with the one last drawn, and Redraw splits a new count into digits and colours the rows.
 * EmptyRedShow stands apart: it tweens only the background's colour, so a redraw does not disturb
 * it.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using UColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The homing-laser energy gauge: hundreds, tens and ones as rows of lit icons, and "count/max".
/// Redraws only when the energy in <see cref="Params"/> differs from what it shows.
/// </summary>
public class HomingLaserShow : Behaviour, IKeepClear
{
    /// <summary>
    /// Tens and ones never exceed 9, so nine icons do; the hundreds have ten so that 1000 fills the
    /// row.
    /// </summary>
    public const int HundredsIcons = 10, DigitIcons = 9;

    public UColor ColorHi = UColor.FromBytes(107, 255, 151);
    public UColor ColorLo = UColor.FromBytes(28, 66, 39);

    public Image? Image;
    public Image?[] IconL = new Image?[HundredsIcons];
    public Image?[] IconM = new Image?[DigitIcons];
    public Image?[] IconS = new Image?[DigitIcons];
    public Text? Text;

    public int HomingLaserCount;
    public int HomingLaserMaxL;
    public int HomingLaserL, HomingLaserM, HomingLaserS;

    protected override void Start()
    {
        Image = GetComponent<Image>();
        for (int i = 0; i < HundredsIcons; i++) IconL[i] = Icon("IconL" + i);
        for (int i = 0; i < DigitIcons; i++) { IconM[i] = Icon("IconM" + i); IconS[i] = Icon("IconS" + i); }
        Text = Transform.FindComponent<Text>("Text");

        int max = Params.HomingLaserMax;
        // A maximum of 750 leaves IconL0 to IconL6 showing; one below 100 hides the whole row.
        for (int i = 0; i < HundredsIcons; i++)
            if (IconL[i] is { } icon && icon) icon.SceneObject.SetActive(i < max / 100);
        // The row has ten icons whatever the stored maximum says.
        HomingLaserMaxL = Math.Clamp(max / 100, 0, HundredsIcons);
        Redraw(Params.HomingLaserCount);
    }

    Image? Icon(string name) => Transform.FindComponent<Image>(name);

    protected override void Update()
    {
        if (Params.HomingLaserCount == HomingLaserCount) return;
        Redraw(Params.HomingLaserCount);
    }

    void Redraw(int n)
    {
        HomingLaserCount = n;
        if (Text) Text.Value = $"{n}/{Params.HomingLaserMax}";
        // 347 gives 3, 34 - 30 = 4 and 7. 1250 gives 12 hundreds, which lights all the hundreds
        // icons in use, as the loop below ends at HomingLaserMaxL.
        HomingLaserL = n / 100;
        HomingLaserM = n / 10 - n / 100 * 10;
        HomingLaserS = n % 10;
        for (int i = 0; i < HomingLaserMaxL; i++) Paint(IconL[i], i < HomingLaserL);
        for (int i = 0; i < DigitIcons; i++) { Paint(IconM[i], i < HomingLaserM); Paint(IconS[i], i < HomingLaserS); }
    }

    void Paint(Image? icon, bool lit)
    {
        if (icon) icon.Color = lit ? ColorHi : ColorLo;
    }

    /// <summary>Flashes the gauge's background red, fading to a dark glass.</summary>
    public void EmptyRedShow()
    {
        ValueTween(SceneObject, 1f, 0f, 0.5f, "easeInQuad", nameof(RedColorSet));
    }

    /// <summary>
    /// Called by the tween with values from 1 down to 0. Alpha stays at 79/255, so the flash ends
    /// on the black that Hud.AddHomingLaser gave the panel.
    /// </summary>
    public void RedColorSet(float value)
    {
        if (Image) Image.Color = new UColor(value, 0f, 0f, 79f / 255f);
    }
}
