/*
 * Mirrors the shield count in Params onto a slider below this object: Start looks up the parts and
 * draws once, then Update polls and redraws only when the count differs from the last one drawn.
 */
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using UColor = Brightvale.Engine.Maths.Color;

namespace Brightvale.Game.GameScreen;

/// <summary>The shield slider: orange when low, yellow in the middle, cyan when high; no fill at 0.</summary>
public class ShieldShow : Behaviour, IKeepClear
{
    public UColor Color1 = UColor.FromBytes(255, 127, 0);
    public UColor Color2 = UColor.FromBytes(255, 255, 0);
    public UColor Color3 = UColor.FromBytes(0, 255, 255);

    public Slider? Slider;
    public SceneObject? FillArea;
    public Image? Fill;
    /// <summary>
    /// The count last drawn, not the source of truth; writing it from elsewhere only makes Update
    /// redraw from Params.
    /// </summary>
    public int ShieldCount;

    protected override void Start()
    {
        Slider = Transform.FindComponent<Slider>("Slider");
        FillArea = Transform.FindObject("Slider/Fill Area");
        Fill = Transform.FindComponent<Image>("Slider/Fill Area/Fill");
        // Must precede Show, which divides by the slider's maximum to pick the colour.
        if (Slider) Slider.MaxValue = Params.ShieldMax;
        Show(Params.ShieldCount);
    }

    protected override void Update()
    {
        if (Params.ShieldCount != ShieldCount) Show(Params.ShieldCount);
    }

    void Show(int count)
    {
        ShieldCount = count;
        if (Slider) Slider.Value = count;
        Show(FillArea, count != 0);
        if (Fill) Fill.Color = ColorFor(count, Slider ? Slider.MaxValue : Params.ShieldMax);
    }

    /// <summary>The fill colour for a shield count against the slider's maximum.</summary>
    public UColor ColorFor(int count, float max)
    {
        // With a maximum of 10, 3 gives 0.3 and Color1, 4 gives Color2 and 7 gives Color3, as both
        // limits belong to the upper band.
        float ratio = (float)count / max;
        return ratio < 0.4f ? Color1 : ratio < 0.7f ? Color2 : Color3;
    }
}
