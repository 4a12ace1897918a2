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

    /// <summary>How far the rings and the frame reach beyond what they point at: they still enclose it, border included, at the smallest step of their pulse.</summary>
    public const float PictureRingMargin = 22f, PictureFrameMargin = 28f;
    const float PictureRingThickness = 12f, PictureFrameThickness = 6f;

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
                var img = UiBuilder.Image(window.Transform, "Image", new Vector2(-380, panel.Position.Y + panel.Size.Y + 70), new Vector2(90, 90),
                    Color.FromBytes(255, 255, 255, 200), ImageShape.Circle, panel.Anchor);
                // The finger pops while it swipes; its arrows pulse the way it goes.
                img.SceneObject.AddComponent<HandScale>();
                foreach (var (name, shape, x) in new[] { ("ArrowL", ImageShape.ArrowLeft, -70f), ("ArrowR", ImageShape.ArrowRight, 70f) })
                {
                    var arrow = UiBuilder.Image(img.Transform, name, new Vector2(x, 0), new Vector2(40, 40), TitleColor, shape);
                    arrow.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                    arrow.SceneObject.AddComponent<PresectScale>();
                }
                break;
            }
            case 2:
            case 4:
            {
                var ring = (i == 2 ? HudLayout.VulcanButton : HudLayout.LaserButton).Around(PictureRingMargin);
                var img = UiBuilder.Image(window.Transform, "Image", ring.Position, ring.Size,
                    i == 2 ? Color.FromBytes(255, 170, 60, 220) : Color.FromBytes(90, 200, 255, 220), ImageShape.Ring, ring.Anchor);
                img.Thickness = PictureRingThickness;
                img.RaycastTarget = false;
                break;
            }
            case 5:
            {
                var frame = HudLayout.HomingLaser.Around(PictureFrameMargin);
                var img = UiBuilder.Image(window.Transform, "Image", frame.Position, frame.Size,
                    Color.FromBytes(90, 200, 255, 230), ImageShape.RoundedFrame, frame.Anchor);
                img.Thickness = PictureFrameThickness;
                img.RaycastTarget = false;
                break;
            }
            default:
                UiBuilder.Node(window.Transform, "Image", new Vector2(0, -150), new Vector2(10, 10));
                break;
        }
    }
}
