using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.Player;

namespace Brightvale.Game.GameScreen;

// The tutorial's seven windows "Canvas/UiTutorial00".."06": a panel "Back" with title, text and
// buttons, low on the screen and clear of the reticle and the practice target, and a picture "Image"
// that the tutorial animates. Pictures that point at a button or a gauge take its place from
// HudLayout. Texts are filled in by the craft.
public partial class UiGame
{
    static readonly Color TitleColor = DialogPanel.TitleColor;

    // The ring is thin enough to pulse between the screen's bottom and the panel round its button.
    const float PictureRingThickness = 10f, PictureFrameThickness = 6f;

    // What a picture's pulse keeps between itself, the screen's edge and the shields.
    const float PictureFrameClearance = 2f;

    /// <summary>Adds the seven tutorial windows to the canvas, their buttons bound to the craft's handlers.</summary>
    public static void BuildTutorialWindows(SceneObject canvas)
    {
        for (int i = 0; i < 7; i++) BuildTutorialWindow(canvas, i);
    }

    static MyChara? Chara() => SceneObject.FindComponent<MyChara>(MyChara.ObjectName);

    static void BuildTutorialWindow(SceneObject canvas, int i)
    {
        var window = UiBuilder.Fill(canvas.Transform, $"UiTutorial{i:D2}");
        // Centred on the panel's place, so that it unfolds from its middle.
        var panel = HudLayout.TutorialPanel.Around(0);
        // The dialogs' panel, without their backdrop: the player flies while a window shows.
        var back = DialogPanel.Panel(window.Transform, "Back", panel.Position, panel.Size, panel.Anchor).SceneObject.GetComponent<Image>()!;
        UiBuilder.Text(back.Transform, "TextTitle", "", 32, TextAnchor.MiddleCenter, TitleColor, new Vector2(0, 100), new Vector2(700, 44));

        if (i == 1)
        {
            UiBuilder.Text(back.Transform, "Text2", "", 28, TextAnchor.MiddleLeft, null, new Vector2(-190, 30), new Vector2(300, 50));
            UiBuilder.Text(back.Transform, "TextValue", "", 34, TextAnchor.MiddleCenter, TitleColor, new Vector2(300, 30), new Vector2(120, 50));
            var slider = UiBuilder.Slider(back.Transform, "Slider", new Vector2(0, -25), new Vector2(640, 44),
                MyChara.SpeedMin, MyChara.SpeedMax, Params.InputMoveSpeed);
            slider.OnValueChanged.AddListener(_ => EngineObject.Alive(Chara())?.OnTutorial01Slider());
        }
        else
        {
            var body = UiBuilder.Text(back.Transform, "Text", "", 22, TextAnchor.MiddleCenter, null, new Vector2(0, 17), new Vector2(720, 120));
            body.Wrap = true;
        }

        Action ok = i switch
        {
            0 => () => EngineObject.Alive(Chara())?.OnTutorial00ButtonOk(),
            1 => () => EngineObject.Alive(Chara())?.OnTutorial01ButtonOk(),
            2 => () => EngineObject.Alive(Chara())?.OnTutorial02ButtonOk(),
            3 => () => EngineObject.Alive(Chara())?.OnTutorial03ButtonOk(),
            4 => () => EngineObject.Alive(Chara())?.OnTutorial04ButtonOk(),
            5 => () => EngineObject.Alive(Chara())?.OnTutorial05ButtonOk(),
            _ => () => EngineObject.Alive(Chara())?.OnTutorial06ButtonOk(),
        };
        var okX = i == 6 ? 140 : 0;
        UiBuilder.Button(back.Transform, "ButtonOk", "OK", new Vector2(okX, -92), new Vector2(200, 56), ok);
        if (i == 6)
        {
            UiBuilder.Button(back.Transform, "ButtonCancel", "", new Vector2(-140, -92), new Vector2(200, 56),
                () => EngineObject.Alive(Chara())?.OnTutorial06ButtonCancel(), Color.FromBytes(120, 120, 140));
        }

        BuildPicture(window, i);
    }

    // Pictures drawn from shapes: a finger that swipes, rings on the two fire buttons, a frame on the energy gauge.
    static void BuildPicture(SceneObject window, int i)
    {
        switch (i)
        {
            case 0:
            {
                // Above the panel's left part, in the steering area; it swipes 200 to the right and back.
                var panel = HudLayout.TutorialPanel;
                var size = new Vector2(90, 90);
                var img = UiBuilder.Node(window.Transform, "Image", new Vector2(-380, panel.Position.Y + panel.Size.Y + 70), size, panel.Anchor);
                // The finger pops while it swipes, on a child of its own: closing the window stops the
                // swipe of "Image", not the pop. Its arrows pulse the way it goes.
                var finger = UiBuilder.Image(img.Transform, "Finger", Vector2.Zero, size, Color.FromBytes(255, 255, 255, 200), ImageShape.Circle);
                finger.SceneObject.AddComponent<HandScale>();
                foreach (var (name, shape, x) in new[] { ("ArrowL", ImageShape.ArrowLeft, -70f), ("ArrowR", ImageShape.ArrowRight, 70f) })
                {
                    var arrow = UiBuilder.Image(finger.Transform, name, new Vector2(x, 0), new Vector2(40, 40), TitleColor, shape);
                    arrow.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                    arrow.SceneObject.AddComponent<PresectScale>();
                }
                break;
            }
            case 2:
            case 4:
            {
                var ring = ButtonRing(i == 2 ? HudLayout.VulcanButton : HudLayout.LaserButton);
                var img = UiBuilder.Image(window.Transform, "Image", ring.Position, ring.Size,
                    i == 2 ? Color.FromBytes(255, 170, 60, 220) : Color.FromBytes(90, 200, 255, 220), ImageShape.Ring, ring.Anchor);
                ring.ApplyTo(img.SceneObject);
                img.Thickness = PictureRingThickness;
                img.RaycastTarget = false;
                break;
            }
            case 5:
            {
                var frame = GaugeFrame();
                var img = UiBuilder.Image(window.Transform, "Image", frame.Position, frame.Size,
                    Color.FromBytes(90, 200, 255, 230), ImageShape.RoundedFrame, frame.Anchor);
                frame.ApplyTo(img.SceneObject);
                img.Thickness = PictureFrameThickness;
                img.RaycastTarget = false;
                break;
            }
            default:
                UiBuilder.Node(window.Transform, "Image", new Vector2(0, -150), new Vector2(10, 10));
                break;
        }
    }

    /// <summary>
    /// The frame round the energy gauge. The gauge sits in the screen's corner with the shields close
    /// under it, too close for a frame that pulses about the gauge's middle: the frame pulses instead about
    /// a point near the corner, chosen so that at its smallest step it still encloses the gauge, border
    /// included, and at its largest stays on the screen, above the shields and on the screen's left half.
    /// </summary>
    public static UiPlace GaugeFrame()
    {
        var gauge = HudLayout.HomingLaser;
        if (gauge.Anchor != HudLayout.TopLeft || HudLayout.Shield.Anchor != HudLayout.TopLeft)
            throw new InvalidOperationException("the gauge's frame is laid out for a gauge and shields in the top left corner");
        var shieldTop = HudLayout.Shield.Position.Y + (1 - HudLayout.Shield.Pivot.Y) * HudLayout.Shield.Size.Y;
        var (lo, hi) = OnScreen(gauge.Anchor);
        lo.Y = shieldTop + PictureFrameClearance;
        hi.X = Canvas.DefaultReference.X / 2 - PictureFrameClearance;
        return PulsingAround(gauge, PictureFrameThickness, lo, hi);
    }

    /// <summary>
    /// The ring round a fire button. The buttons sit in the screen's corner, too close to its edges for a
    /// ring that pulses about the button's middle: like the gauge's frame, it pulses about a point chosen
    /// so that it encloses the button at its smallest step and, at its largest, stays on the screen and
    /// right of the tutorial's panel, whose window it belongs to.
    /// </summary>
    public static UiPlace ButtonRing(UiPlace button)
    {
        var (lo, hi) = OnScreen(button.Anchor);
        lo.X = MathF.Max(lo.X, PanelRight(button.Anchor) + PictureFrameClearance);
        var ring = PulsingAround(button, PictureRingThickness, lo, hi);
        // A circle that grows about a point encloses the circle it enclosed at its smallest step only
        // while that point lies inside the enclosed one.
        if (Vector2.Distance(ring.Position, button.CentreOffset) > button.Size.X / 2)
            throw new InvalidOperationException($"no room for a pulsing ring round the button at {button.Position}");
        return ring;
    }

    // The tutorial panel's right edge, as an offset from the given anchor. The canvas is never narrower
    // than its reference, and a wider one only moves an anchor further right of the panel's away from it.
    static float PanelRight(Vector2 anchor)
    {
        var panel = HudLayout.TutorialPanel;
        if (anchor.X < panel.Anchor.X)
            throw new InvalidOperationException("the tutorial's rings are laid out for buttons right of the panel");
        var right = panel.Position.X + (1 - panel.Pivot.X) * panel.Size.X;
        return right - (anchor.X - panel.Anchor.X) * Canvas.DefaultReference.X;
    }

    // How far a picture hung on this anchor may reach, in offsets from it, and still be on the screen at
    // every window size: the canvas is never smaller than its reference.
    static (Vector2 lo, Vector2 hi) OnScreen(Vector2 anchor)
    {
        var screen = Canvas.DefaultReference;
        var c = new Vector2(PictureFrameClearance);
        return (-anchor * screen + c, (Vector2.One - anchor) * screen - c);
    }

    // A picture of the given border round the target that pulses inside [lo, hi], offsets from the
    // target's anchor, y up.
    static UiPlace PulsingAround(UiPlace target, float thickness, Vector2 lo, Vector2 hi)
    {
        var min = target.Position - target.Pivot * target.Size;
        var max = min + target.Size;
        var (x, left, right) = PulseAxis(min.X, max.X, lo.X, hi.X, thickness);
        var (y, below, above) = PulseAxis(min.Y, max.Y, lo.Y, hi.Y, thickness);
        var size = new Vector2(left + right, below + above);
        return new UiPlace(target.Anchor, new Vector2(x, y), size, new Vector2(left / size.X, below / size.Y));
    }

    // One axis of a pulsing picture round [a, b] that must stay inside [lo, hi]: its fixed point and how far
    // it reaches before and after it at scale 1.
    static (float at, float before, float after) PulseAxis(float a, float b, float lo, float hi, float thickness)
    {
        const float small = MyChara.PicturePulseSmallest, large = MyChara.PicturePulseLargest, k = large / small;
        // A little more than the border, so that the smallest step encloses with room for rounding.
        float border = thickness + 0.5f;
        // Enclosing exactly at the smallest step: before = (at - a) / small + border, after = (b - at) / small + border.
        // The largest step then stays inside [lo, hi] for a fixed point in [from, to].
        float from = (k * b + large * border - hi) / (k - 1), to = (k * a - large * border - lo) / (k - 1);
        if (from > to) throw new InvalidOperationException($"no room for a pulsing picture round [{a}, {b}] inside [{lo}, {hi}]");
        float at = Math.Clamp((a + b) / 2, from, to);
        return (at, (at - a) / small + border, (b - at) / small + border);
    }
}
