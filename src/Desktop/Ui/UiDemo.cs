/*
 * Builds a sample user interface as one tree of scene objects and hands back its canvas. Most
 * elements are made by a UiBuilder call that takes the parent transform, then adjusted through the
 * component it returns; the checker picture and the scroll cells are assembled by hand. Parents
 * are made before their children, and the panel's controls hang from the panel rather than the
 * canvas. The one piece of behaviour wired up here is the button's callback, which rewrites the
 * count label.
 */
using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Desktop.Ui;

/// <summary>
/// A canvas that shows the toolkit: English and Japanese text, a button, a toggle, a slider,
/// an input field, filled gauges and the procedural icons. Used for the window check and screenshots.
/// </summary>
public static class UiDemo
{
    /// <summary>
    /// Each call makes a fresh tree with its own click count and checker texture; nothing is kept
    /// in static fields.
    /// </summary>
    public static SceneObject Build()
    {
        var canvas = UiBuilder.Canvas();
        var c = canvas.Transform;
        var title = UiBuilder.Text(c, "Title", "Brightvale  ブライトベール", 54, TextAnchor.UpperCenter, Color.White, new Vector2(0, -30));
        title.Outline = new Color(0, 0, 0, 0.8f);
        // Latin letters, kanji, kana and full-width marks share one string, so a font stack whose
        // first face lacks the Japanese glyphs has to take them from a later one.
        var sub = UiBuilder.Text(c, "Sub", "Conseguir 購買 ホーミング？！", 30, TextAnchor.UpperCenter, Color.FromBytes(255, 230, 120), new Vector2(0, -100));
        sub.Font = Brightvale.Engine.UI.Font.Rounded;

        var panel = UiBuilder.Image(c, "Line", new Vector2(0, -40), new Vector2(640, 380), new Color(0.08f, 0.1f, 0.18f, 0.9f), ImageShape.RoundedPanel);
        panel.CornerRadius = 28;
        var frame = UiBuilder.Image(panel.Transform, "Frame", Vector2.Zero, new Vector2(640, 380), Color.FromBytes(107, 255, 151), ImageShape.RoundedFrame);
        // The frame repeats the panel's size and corner radius, so change both together. It covers
        // the whole panel, hence it is kept out of pointer hits.
        frame.CornerRadius = 28; frame.Thickness = 4; frame.RaycastTarget = false;
        var body = UiBuilder.Text(panel.Transform, "Text", "Tap the button to start the stage.\nボタンをタップしてステージを開始", 26, TextAnchor.UpperCenter, Color.White, new Vector2(0, 125), new Vector2(600, 90));
        body.Wrap = true;
        // The button's callback captures this local and the label, so the count lives as long as
        // the callback does. It is raised before it is shown, so the first click turns "0" into
        // "1".
        int clicks = 0;
        var label = UiBuilder.Text(panel.Transform, "Count", "0", 24, TextAnchor.MiddleCenter, Color.White, new Vector2(220, -130), new Vector2(120, 40));
        UiBuilder.Button(panel.Transform, "ButtonYes", "Start スタート", new Vector2(-110, -130), new Vector2(300, 80), () => label.Value = $"{++clicks}", Color.FromBytes(60, 170, 90));
        UiBuilder.Toggle(panel.Transform, "ToggleBgm", "BGM  音楽", new Vector2(-130, 60), new Vector2(260, 44));
        UiBuilder.Slider(panel.Transform, "Slider", new Vector2(140, 60), new Vector2(240, 36), 1, 10, 5, true);
        UiBuilder.InputField(panel.Transform, "InputField", new Vector2(0, -20), new Vector2(420, 56), "Restore ID", InputContentType.Alphanumeric, 12);

        // The stage's fire button, held by Z or Space through the key bindings (darker while held).
        var fire = UiBuilder.Image(c, "Joybutton", new Vector2(-90, -230), new Vector2(120, 120), Color.FromBytes(255, 200, 60), ImageShape.Circle, new Vector2(1, 1));
        fire.SceneObject.AddComponent<Button>();
        KeyBinding.Add(fire.SceneObject, Key.Z, Key.Space);

        // HUD corner: radial and bar gauges, icons.
        var ring = UiBuilder.Image(c, "Gauge", new Vector2(110, 110), new Vector2(140, 140), Color.FromBytes(71, 133, 255), ImageShape.Ring, Vector2.Zero);
        ring.Thickness = 16; ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.FillOrigin = 2; ring.FillAmount = 0.7f;
        // This text is a literal, not read from the ring, so it must be edited along with the fill
        // amount of 0.7.
        UiBuilder.Text(ring.Transform, "Text", "70%", 30, TextAnchor.MiddleCenter);
        var bar = UiBuilder.Image(c, "Bar", new Vector2(330, 60), new Vector2(260, 26), Color.FromBytes(255, 127, 0), ImageShape.RoundedPanel, Vector2.Zero);
        // A radius of 13 is half the bar's height of 26, which makes the ends half circles.
        bar.CornerRadius = 13; bar.Type = ImageType.Filled; bar.FillAmount = 0.45f;
        ImageShape[] icons = [ImageShape.Circle, ImageShape.Star, ImageShape.Diamond, ImageShape.Triangle, ImageShape.ArrowLeft, ImageShape.ArrowRight, ImageShape.Check, ImageShape.Cross];
        for (int i = 0; i < icons.Length; i++)
        {
            // Icons run leftwards in steps of 70, from x = -60 for the first to -550 for the
            // eighth; at 56 wide, they leave gaps of 14.
            var ic = UiBuilder.Image(c, "Icon" + i, new Vector2(-60 - i * 70, 60), new Vector2(56, 56), Color.FromBytes(214, 255, 71), icons[i], new Vector2(1, 0));
            ic.Thickness = 9;
        }
        var tex = Texture2D.Checker(64, 8, Color.FromBytes(255, 114, 114), Color.FromBytes(40, 40, 60));
        var raw = new SceneObject("RawImage", c).AddComponent<RawImage>();
        raw.Texture = tex;
        RectTransform.Of(raw.SceneObject).Place(new Vector2(1, 1), new Vector2(-80, -80), new Vector2(96, 96), new Vector2(0.5f, 0.5f));
        raw.Transform.LocalEulerAngles = new Vector3(0, 0, 20);
        // A clipped scroll view, scrolled part-way so a cell is cut at the edge.
        var sv = UiBuilder.ScrollView(c, "Scroll", new Vector2(-470, 140), new Vector2(220, 120), new Vector2(180, 100), 20);
        // Relies on the scroll view's own object carrying an Image; the ! only silences the
        // compiler, so without one this line would throw.
        sv.SceneObject.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0.35f);
        Color[] cells = [Color.FromBytes(255, 127, 0), Color.FromBytes(0, 200, 255), Color.FromBytes(214, 255, 71)];
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = new SceneObject($"Page{i}", sv.Content!.Transform).AddComponent<Image>();
            cell.Shape = ImageShape.RoundedPanel; cell.Color = cells[i];
            // The total is written out as 3, so it has to follow the number of colours in cells.
            UiBuilder.Text(cell.Transform, "Text", $"{i + 1}/3", 34, TextAnchor.MiddleCenter, Color.Black);
        }
        sv.Content!.AnchoredPosition = new Vector2(-120, 0);
        return canvas;
    }
}
