/*
 * Builds the canvas the player steers and fires with, and hands it back so that the scene's
 * extensions can add to it. A transparent area over the left of the screen takes the steering.
 * Each fire button is a circle whose pointer events go to its HoldButton component, with keys
 * bound to the same object. From then on FireButtonLook reads that component's pressed state each
 * frame and recolours the circle.
 */
using System.Numerics;
using Brightvale.Engine.Input;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player;

namespace Brightvale.Game.Scenes;

/// <summary>The controls on "Canvas": the steering area on the left and the two fire buttons.</summary>
public static class PlayCanvas
{
    public static readonly Color VulcanColor = new(1f, 0.55f, 0.25f, 0.8f);
    public static readonly Color LaserColor = new(0.35f, 0.75f, 1f, 0.8f);

    public static SceneObject Build()
    {
        var canvas = UiBuilder.Canvas(CoreObjects.CanvasName);
        var c = canvas.Transform;

        // Steering: the left part of the screen, invisible but for a faint hint.
        var swipe = new SceneObject("JoySwipe", c);
        var area = RectTransform.Of(swipe).Stretch();
        // The anchors are fractions of the canvas: on one 1280 units wide the area ends at 768,
        // leaving the right 40% outside it.
        area.AnchorMin = new Vector2(0f, 0f);
        area.AnchorMax = new Vector2(0.6f, 1f);
        var swipeImage = swipe.AddComponent<Image>();
        // Alpha 0 hides the image, yet it must stay as the raycast target that gives the area
        // something to touch.
        swipeImage.Color = new Color(1f, 1f, 1f, 0f);
        swipeImage.RaycastTarget = true;
        swipe.AddComponent<EventTrigger>();
        swipe.AddComponent<JoySwipe>();
        var hint = UiBuilder.Text(swipe.Transform, "Hint", "", 22, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.35f),
            new Vector2(24, 20), new Vector2(360, 40));
        hint.RectTransform.Place(new Vector2(0, 0), new Vector2(200, 40), new Vector2(360, 40));
        LocalizedText.Show(hint, Localize.SteerHintText);

        // The keyboard holds the fire buttons as a finger would: Z or Space the vulcan, X or Left Shift the laser.
        Button<Joybutton>(c, "Joybutton", Localize.VulcanButtonText, "Z", HudLayout.VulcanButton, VulcanColor, Key.Z, Key.Space);
        Button<Joybutton2>(c, "Joybutton2", Localize.LaserButtonText, "X", HudLayout.LaserButton, LaserColor, Key.X, Key.LeftShift);
        return canvas;
    }

    static void Button<T>(Transform canvas, string name, string[] label, string key, UiPlace place, Color color, params Key[] keys)
        where T : HoldButton, new()
    {
        var image = UiBuilder.Image(canvas, name, Vector2.Zero, place.Size, color, ImageShape.Circle);
        var o = image.SceneObject;
        place.ApplyTo(o);
        // Only the width sizes the ring and labels, so a place that is not square would get a ring
        // that misses its circle's edge.
        float size = place.Size.X;
        var ring = UiBuilder.Image(o.Transform, "Ring", Vector2.Zero, new Vector2(size, size), new Color(1, 1, 1, 0.9f), ImageShape.Ring);
        // Leaves the press to the circle beneath, which carries the trigger.
        ring.RaycastTarget = false;
        ring.Thickness = 5;
        LocalizedText.Show(UiBuilder.Text(o.Transform, "Text", "", 26, TextAnchor.MiddleCenter, Color.White, new Vector2(0, 10), new Vector2(size, 40)), label);
        UiBuilder.Text(o.Transform, "Key", "[" + key + "]", 18, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.75f), new Vector2(0, -24), new Vector2(size, 30));
        var button = o.AddComponent<T>();
        var trigger = o.AddComponent<EventTrigger>();
        trigger.Add(UiEventKind.PointerDown, button.OnClickButtonDown);
        trigger.Add(UiEventKind.PointerUp, button.OnClickButtonUp);
        var look = o.AddComponent<FireButtonLook>();
        // Must be set: LateUpdate overwrites the circle's colour with one based on Idle.
        look.Idle = color;
        KeyBinding.Add(o, keys);
    }
}

/// <summary>Lights a fire button while it is held, on top of the size change its handlers make.</summary>
public class FireButtonLook : Behaviour
{
    public Color Idle;
    HoldButton? button;
    Image? image;

    protected override void Start()
    {
        button = GetComponent<HoldButton>();
        image = GetComponent<Image>();
    }

    protected override void LateUpdate()
    {
        if (!button || !image) return;
        // Computed from Idle, not from the current colour, so holding does not brighten it further
        // each frame. The laser's (0.35, 0.75, 1, 0.8) becomes (0.7, 1, 1, 1), green being capped
        // from 1.1.
        image.Color = button.ButtonPress
            ? new Color(MathF.Min(1f, Idle.R + 0.35f), MathF.Min(1f, Idle.G + 0.35f), MathF.Min(1f, Idle.B + 0.35f), 1f)
            : Idle;
    }
}
