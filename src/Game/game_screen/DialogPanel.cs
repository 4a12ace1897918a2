using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game.GameScreen;

/// <summary>
/// The look of the game's dialogs, for their template builders: a dimming backdrop on the root,
/// a rounded opaque panel with a thin light edge, gold titles, coloured buttons, coin icons.
/// Layout (positions and sizes) stays with each dialog; names are the ones its code looks up.
/// </summary>
public static class DialogPanel
{
    // Opaque: over another dialog nothing of the one beneath may show through.
    public static readonly Color PanelColor = Color.FromBytes(16, 28, 58);
    public static readonly Color EdgeColor = Color.FromBytes(110, 200, 255, 150);
    public static readonly Color TitleColor = Color.FromBytes(255, 214, 90);
    public static readonly Color CoinColor = Color.FromBytes(255, 205, 60);

    /// <summary>
    /// How a panel opens: not by itself (its dialog has its own opening), popped in, popped in on the
    /// wall clock (a notice that answers a request timed on the wall), or as a page.
    /// </summary>
    public enum Opening { None, Pop, WallClockPop, Page }

    /// <summary>Puts the opening effect on a panel.</summary>
    public static void Opens(Transform panel, Opening opening)
    {
        if (opening is Opening.Pop or Opening.WallClockPop)
            panel.SceneObject.AddComponent<DialogScale>().OnWallClock = opening == Opening.WallClockPop;
        else if (opening == Opening.Page) panel.SceneObject.AddComponent<PageScale>();
    }

    /// <summary>What a button does, which sets its colour.</summary>
    public enum Kind { Go, Back, Warn }

    static Color ButtonColor(Kind kind) => kind switch
    {
        Kind.Back => Color.FromBytes(112, 118, 140),
        Kind.Warn => Color.FromBytes(210, 80, 60),
        _ => Color.FromBytes(60, 150, 235),
    };

    /// <summary>
    /// Makes <paramref name="root"/> a full-screen backdrop that dims at <paramref name="alpha"/> and takes
    /// every tap, and adds the panel <paramref name="panelName"/> ("Line" by the pattern) at its centre,
    /// which opens by <paramref name="opening"/> (popped in unless said otherwise).
    /// </summary>
    public static Transform Build(SceneObject root, Vector2 size, string panelName = "Line", float alpha = DialogBase.BackdropAlpha,
        Vector2? position = null, Opening opening = Opening.Pop)
    {
        UiBuilder.Backdrop(root, alpha);
        var panel = Panel(root.Transform, panelName, position ?? Vector2.Zero, size);
        Opens(panel, opening);
        return panel;
    }

    /// <summary>A rounded opaque panel with its edge; children go below the returned transform.</summary>
    public static Transform Panel(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var back = UiBuilder.Image(parent, name, position, size, PanelColor, ImageShape.RoundedPanel, anchor);
        back.CornerRadius = 26;
        var edge = UiBuilder.Image(back.Transform, "Edge", Vector2.Zero, Vector2.Zero, EdgeColor, ImageShape.RoundedFrame);
        RectTransform.Of(edge.SceneObject).Stretch();
        edge.CornerRadius = 26;
        edge.Thickness = 3;
        edge.RaycastTarget = false;
        return back.Transform;
    }

    /// <summary>A gold heading.</summary>
    public static Text Title(Transform parent, string name, string value, Vector2 position, float width, int size = 36) =>
        Label(parent, name, value, position, new Vector2(width, size * 1.5f), size, TitleColor);

    /// <summary>A line of text; wraps inside its box.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 box, int size = 28,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiBuilder.Text(parent, name, value, size, align, color ?? Color.White, position, box);
        t.Wrap = true;
        return t;
    }

    /// <summary>A rounded button with its label "Text", coloured by what it does.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Action onClick,
        Kind kind = Kind.Go) =>
        UiBuilder.Button(parent, name, label, position, size, onClick, ButtonColor(kind));

    /// <summary>
    /// A light frame round a button that blinks three times when the button first shows and then
    /// goes: the button the screen waits for.
    /// </summary>
    public static void BlinkingHint(Transform button)
    {
        var hint = UiBuilder.Fill(button, "Hint");
        RectTransform.Of(hint).Stretch(-8, -8, -8, -8);
        var frame = UiBuilder.Fill(hint.Transform, "Blink").AddComponent<Image>();
        frame.Shape = ImageShape.RoundedFrame;
        frame.CornerRadius = 30;
        frame.Thickness = 5;
        frame.Color = Color.FromBytes(255, 240, 150, 230);
        frame.RaycastTarget = false;
        hint.AddComponent<Blink>();
    }

    /// <summary>A white flash over the whole screen that fades out in a second and goes (a reward).</summary>
    public static void CameraFlash(Transform root)
    {
        var flash = UiBuilder.Fill(root, "Flash").AddComponent<Image>();
        flash.Color = Color.White.WithAlpha(0); // shows only while its fade runs
        flash.RaycastTarget = false;
        flash.SceneObject.AddComponent<DialogCameraFlash>();
    }

    /// <summary>A coin: a gold disc with a darker rim, taking no taps.</summary>
    public static Image CoinIcon(Transform parent, string name, Vector2 position, float size)
    {
        var coin = UiBuilder.Image(parent, name, position, new Vector2(size, size), CoinColor, ImageShape.Circle);
        coin.RaycastTarget = false;
        var rim = UiBuilder.Image(coin.Transform, "Rim", Vector2.Zero, new Vector2(size * 0.72f, size * 0.72f),
            Color.FromBytes(200, 140, 20), ImageShape.Ring);
        rim.Thickness = MathF.Max(2, size * 0.08f);
        rim.RaycastTarget = false;
        return coin;
    }

    /// <summary>
    /// A tile of a grid (a stage, a shop item): a clear hit area named <paramref name="name"/> with a
    /// rounded "Back" in <paramref name="color"/> that the button tints. A disabled tile keeps the
    /// colour it is given (its grey), untinted.
    /// </summary>
    public static Transform Tile(Transform parent, string name, Color color, Action onClick, float cornerRadius = 14)
    {
        var o = new SceneObject(name, parent);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var back = UiBuilder.Fill(o.Transform, "Back").AddComponent<Image>();
        back.Shape = ImageShape.RoundedPanel;
        back.CornerRadius = cornerRadius;
        back.Color = color;
        back.RaycastTarget = false;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = back;
        button.DisabledTint = Color.White;
        button.OnClick.AddListener(onClick);
        return o.Transform;
    }
}
