using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

/// <summary>The combo counter: "-" until the second laser hit in a row, then the number with a pop.</summary>
public class ComboShow : Behaviour, IKeepClear
{
    public Text? Text;
    public int ComboCount;

    protected override void Start()
    {
        Text = Transform.FindComponent<Text>("Text");
        if (Text) Text.Value = "-";
        ComboCount = Params.ComboCount;
    }

    protected override void Update()
    {
        if (Params.ComboCount == ComboCount) return;
        ComboCount = Params.ComboCount;
        if (!Text) return;
        if (ComboCount <= 0) { Text.Value = "-"; return; }
        Text.Value = ComboCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var o = Text.SceneObject;
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        Tween.ScaleTo(o, SettleOptions);
    }

    // The same settle every time; a tween copies its table, so one serves them all.
    static readonly TweenOptions SettleOptions = Tween.Hash("x", 1f, "y", 1f, "z", 1f, "time", 0.5f, "easetype", "easeOutBounce");
}
