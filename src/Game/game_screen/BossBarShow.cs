/*
 * Shows and hides a boss's health bar by tweening the x scale of its whole object between 0 and 1.
 * ShowStart and ShowEnd run those tweens, while the setters fill in title, maximum and power,
 * looking up missing parts first so they work even before Awake.
 */
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game.GameScreen;

/// <summary>The health bar of the large enemy being fought; collapsed until a boss opens it.</summary>
public class BossBarShow : Behaviour, IKeepClear
{
    public Slider? Slider;
    public SceneObject? FillArea;
    public Text? TextTitle;

    protected override void Awake() => FindParts();

    protected override void Start()
    {
        FindParts();
        // A boss created with the scene may already have opened the bar.
        if (!opened) Transform.LocalScale = new Vector3(0f, 1f, 1f);
    }

    /// <summary>
    /// Set by ShowStart and never cleared, so a Start that comes later does not collapse a bar
    /// already opening.
    /// </summary>
    bool opened;

    void FindParts()
    {
        if (!Slider) Slider = Transform.FindComponent<Slider>("Slider");
        if (!FillArea) FillArea = Transform.FindObject("Slider/Fill Area");
        if (!TextTitle) TextTitle = Transform.FindComponent<Text>("TextTitle");
    }

    public void SetTitle(string title)
    {
        FindParts();
        if (TextTitle) TextTitle.Value = title;
    }

    public void SetMaxPower(float power)
    {
        FindParts();
        if (Slider) Slider.MaxValue = power;
    }

    public void SetPower(float power)
    {
        FindParts();
        if (Slider) Slider.Value = power;
        // Only exactly zero hides the fill; a negative power would leave it shown.
        Show(FillArea, power != 0f);
    }

    public void ShowStart()
    {
        opened = true;
        Transform.LocalScale = new Vector3(0f, 1f, 1f);
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 1f, "y", 1f, "z", 1f, "time", 2f, "easetype", "easeOutBounce"));
    }

    public void ShowEnd()
    {
        // Snaps to full width so the shrink starts from 1 even if the two-second opening was still
        // under way.
        Transform.LocalScale = Vector3.One;
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 0f, "y", 1f, "z", 1f, "time", 1f, "easetype", "easeInCubic"));
    }
}
