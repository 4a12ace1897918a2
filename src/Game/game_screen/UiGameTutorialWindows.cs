using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game;

// The tutorial's seven windows "Canvas/UiTutorial00".."06": a panel "Back" with title, text and
// buttons, and a picture "Image" beside it that the tutorial animates. Texts are filled in by the craft.
public partial class UiGame
{

    /// <summary>Adds the seven tutorial windows to the canvas, their buttons bound to the craft's handlers.</summary>
    public static void BuildTutorialWindows(SceneObject canvas)
    {
        for (int i = 0; i < 7; i++) BuildTutorialWindow(canvas, i);
    }

    static MyChara? Chara() => SceneObject.FindComponent<MyChara>("MyChara");

    static void BuildTutorialWindow(SceneObject canvas, int i)
    {
        var window = UiBuilder.Fill(canvas.Transform, $"UiTutorial{i:D2}");
        // The dialogs' panel, without their backdrop: the player flies while a window shows.
        var back = DialogPanel.Panel(window.Transform, "Back", new Vector2(0, 150), new Vector2(820, 300));
        DialogPanel.Title(back, "TextTitle", "", new Vector2(0, 115), 760, 34);

        if (i == 1)
        {
            UiBuilder.Text(back, "Text2", "", 28, TextAnchor.MiddleLeft, null, new Vector2(-230, 30), new Vector2(300, 50));
            UiBuilder.Text(back, "TextValue", "", 34, TextAnchor.MiddleCenter, DialogPanel.TitleColor, new Vector2(300, 30), new Vector2(120, 50));
            var slider = UiBuilder.Slider(back, "Slider", new Vector2(0, -25), new Vector2(640, 44),
                MyChara.SpeedMin, MyChara.SpeedMax, Params.InputMoveSpeed);
            slider.OnValueChanged.AddListener(_ => EngineObject.Alive(Chara())?.OnTutorial01Slider());
        }
        else
        {
            var body = UiBuilder.Text(back, "Text", "", 26, TextAnchor.MiddleCenter, null, new Vector2(0, 20), new Vector2(760, 140));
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
        DialogPanel.Button(back, "ButtonOk", "OK", new Vector2(okX, -100), new Vector2(220, 64), ok);
        if (i == 6)
        {
            DialogPanel.Button(back, "ButtonCancel", "", new Vector2(-140, -100), new Vector2(220, 64),
                () => EngineObject.Alive(Chara())?.OnTutorial06ButtonCancel(), DialogPanel.Kind.Back);
        }

        BuildPicture(window, i);
    }

    // Pictures drawn from shapes: a finger that swipes, the two fire buttons, the energy gauge.
    static void BuildPicture(SceneObject window, int i)
    {
        switch (i)
        {
            case 0:
            {
                var img = UiBuilder.Image(window.Transform, "Image", new Vector2(-100, -150), new Vector2(90, 90),
                    Color.FromBytes(255, 255, 255, 200), ImageShape.Circle);
                UiBuilder.Image(img.Transform, "ArrowL", new Vector2(-70, 0), new Vector2(40, 40), DialogPanel.TitleColor, ImageShape.ArrowLeft);
                UiBuilder.Image(img.Transform, "ArrowR", new Vector2(70, 0), new Vector2(40, 40), DialogPanel.TitleColor, ImageShape.ArrowRight);
                break;
            }
            case 2:
            case 4:
            {
                // Where the real buttons sit: vulcan at the lower right, homing laser beside it.
                var pos = i == 2 ? new Vector2(520, -230) : new Vector2(360, -230);
                var img = UiBuilder.Image(window.Transform, "Image", pos, new Vector2(150, 150),
                    i == 2 ? Color.FromBytes(255, 170, 60, 150) : Color.FromBytes(90, 200, 255, 150), ImageShape.Ring);
                img.Thickness = 12;
                break;
            }
            case 5:
            {
                var img = UiBuilder.Image(window.Transform, "Image", new Vector2(-470, -260), new Vector2(200, 60),
                    Color.FromBytes(90, 200, 255, 160), ImageShape.RoundedFrame);
                img.Thickness = 6;
                break;
            }
            default:
                UiBuilder.Node(window.Transform, "Image", new Vector2(0, -150), new Vector2(10, 10));
                break;
        }
    }
}
