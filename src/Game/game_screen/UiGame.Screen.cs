using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;

namespace Brightvale.Game.GameScreen;

// The game screen's own objects on the canvas: its buttons, the black veil, the stage-clear panel.
public partial class UiGame
{
    /// <summary>
    /// Adds "UiGame" (with "ButtonPause", "ButtonPlay", "ButtonCancel") and "UiTransition" to a
    /// scene's canvas, and the scene objects "Stage" and "Directional Light" when the scene lacks them.
    /// The veil must stay above what the canvas holds at creation, so call this last.
    /// </summary>
    public static UiGame Build(SceneObject canvas)
    {
        if (!SceneObject.Find("Stage")) new SceneObject("Stage");
        if (!SceneObject.Find("Directional Light"))
        {
            var sun = new SceneObject("Directional Light");
            sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
            var light = sun.AddComponent<Brightvale.Engine.Rendering.Light>();
            light.Flare = true;
        }

        var root = UiBuilder.Fill(canvas.Transform, "UiGame");
        UiGame? ui = null;
        // Top right corner; the HUD's lock-on and coin panels stop short of it.
        var corner = new Vector2(1, 1);
        var cornerPos = new Vector2(-58, -58);
        var pause = UiBuilder.Button(root.Transform, "ButtonPause", "II", cornerPos, new Vector2(72, 72),
            () => Alive(ui)?.OnClickPause(), Color.FromBytes(40, 40, 60, 200));
        Anchor(pause.SceneObject, corner);
        var play = UiBuilder.Button(root.Transform, "ButtonPlay", "▶", cornerPos, new Vector2(72, 72),
            () => Alive(ui)?.OnClickPlay(), Color.FromBytes(40, 40, 60, 200));
        Anchor(play.SceneObject, corner);
        var cancel = UiBuilder.Button(root.Transform, "ButtonCancel", "", new Vector2(0, -220), new Vector2(260, 80),
            () => Alive(ui)?.OnClickCancel());
        LocalizedText.Show(cancel.Transform.FindComponent<Text>("Text")!, Localize.BackToTitleText);

        var veil = UiBuilder.Fill(canvas.Transform, "UiTransition");
        var image = veil.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 1);
        image.RaycastTarget = false;
        veil.AddComponent<TransitionScaleMask>();

        ui = root.AddComponent<UiGame>();
        return ui;
    }

    static void Anchor(SceneObject o, Vector2 anchor)
    {
        var rt = RectTransform.Of(o);
        var pos = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
    }
}
