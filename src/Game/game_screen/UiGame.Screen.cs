using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game;

// The game screen's own objects on the canvas: its buttons, the black veil, the stage-clear panel.
public partial class UiGame
{
    public const string ResultPlaceholderName = "ResultPlaceholder(Clone)";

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
            () => ui!.OnClickPause(), Color.FromBytes(40, 40, 60, 200));
        Anchor(pause.SceneObject, corner);
        var play = UiBuilder.Button(root.Transform, "ButtonPlay", "▶", cornerPos, new Vector2(72, 72),
            () => ui!.OnClickPlay(), Color.FromBytes(40, 40, 60, 200));
        Anchor(play.SceneObject, corner);
        var cancel = UiBuilder.Button(root.Transform, "ButtonCancel", "Title", new Vector2(0, -220), new Vector2(260, 80),
            () => ui!.OnClickCancel());
        _ = cancel;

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

    // A dimmed full-screen panel with a rounded card and a title: the shape of both stand-in dialogs.
    static (SceneObject panel, Transform card) StandInPanel(SceneObject canvas, string name, float dim, Vector2 size,
        string title, int titleSize, float titleY)
    {
        var panel = UiBuilder.Fill(canvas.Transform, name);
        UiBuilder.Backdrop(panel, dim);
        var back = UiBuilder.Image(panel.Transform, "Back", Vector2.Zero, size, Color.FromBytes(20, 30, 60, 235), ImageShape.RoundedPanel);
        back.CornerRadius = 24;
        UiBuilder.Text(back.Transform, "TextTitle", title, titleSize, TextAnchor.MiddleCenter,
            Color.FromBytes(255, 220, 90), new Vector2(0, titleY), new Vector2(size.X - 40, 70));
        return (panel, back.Transform);
    }

    // Stand-in for the result dialog: the two ranks, the bonus, and the way back to the title.
    void OpenResultPlaceholder(SceneObject canvas)
    {
        var (_, back) = StandInPanel(canvas, ResultPlaceholderName, 0.5f, new Vector2(560, 420), "STAGE CLEAR", 44, 150);
        UiBuilder.Text(back, "TextRank1", "Destroyed  " + Params.ResultRank1, 34, TextAnchor.MiddleCenter,
            null, new Vector2(0, 70), new Vector2(520, 50));
        UiBuilder.Text(back, "TextRank2", "Combo  " + Params.ResultRank2, 34, TextAnchor.MiddleCenter,
            null, new Vector2(0, 15), new Vector2(520, 50));
        UiBuilder.Text(back, "TextBonus", "Bonus  " + Params.ResultBonusCoin, 34, TextAnchor.MiddleCenter,
            null, new Vector2(0, -40), new Vector2(520, 50));
        UiBuilder.Button(back, "ButtonCancel", "OK", new Vector2(0, -140), new Vector2(240, 76), OnClickCancel);
    }
}
