using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player.Models;

namespace Brightvale.Game.Shop;

/// <summary>
/// The shop scene "Shop": a hangar in the evening sky that the slowly turning camera looks round,
/// "Canvas" with the hub, "Canvas2" for the dialogs, "CanvasCoin" with the coins above them,
/// "CanvasShop" with the fade veil.
/// </summary>
public static class ShopScene
{
    public const string Name = "Shop";
    public const string CoinCanvas = "CanvasCoin";

    [ModuleInitializer]
    internal static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        CoreObjects.AddTo();
        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(40f, -30f, 0f);
        sun.AddComponent<Light>();
        RenderSettings.Skybox = Sky.Material(SkyStyle.Sunset);

        var camObj = new SceneObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.Transform.LocalPosition = new Vector3(0, 2f, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 3000f;
        camObj.AddComponent<CameraShop>();
        BuildHangar();

        var canvas = UiBuilder.Canvas(CoreObjects.CanvasName);
        SceneObject.Instantiate(UiShop.TemplatePath, canvas.Transform, worldPositionStays: false);
        UiBuilder.Canvas("Canvas2");
        // The coins above the hub, the pages and every dialog of the shop, counting down on a purchase.
        CoinShow.AddTopRight(UiBuilder.Canvas(CoinCanvas).Transform);
        var shop = UiBuilder.Canvas("CanvasShop");
        var veil = UiBuilder.Fill(shop.Transform, "UiTransition");
        var image = veil.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, Params.isUiShop ? 0 : 1);
        image.RaycastTarget = false;
        veil.AddComponent<TransitionScaleMask>();
    }

    // A ring of pylons and floating pads round the camera, so its slow turn reads against them.
    static void BuildHangar()
    {
        var root = new SceneObject("Hangar");
        var deck = Parts.Lit(Color.FromBytes(70, 78, 96), "HangarDeck");
        var pylon = Parts.Lit(Color.FromBytes(150, 160, 178), "HangarPylon");
        var lamp = Parts.Glow(Color.FromBytes(120, 220, 255), "HangarLamp");
        Parts.Part(root.Transform, "Deck", Mesh.Cylinder(40f, 0.6f, 48), deck, new Vector3(0, -2f, 0));
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            var at = new Vector3(MathF.Cos(a) * 30f, 0, MathF.Sin(a) * 30f);
            Parts.Part(root.Transform, "Pylon" + i, Mesh.Box(1.6f, 14f, 1.6f), pylon, at + new Vector3(0, 5f, 0));
            Parts.Part(root.Transform, "Lamp" + i, Mesh.Sphere(0.8f, 12, 8), lamp, at + new Vector3(0, 12.6f, 0));
            var pad = Parts.Part(root.Transform, "Pad" + i, Mesh.Cylinder(3.2f, 0.4f, 24), deck, at * 0.6f + new Vector3(0, 1.5f + 3f * (i % 3), 0));
            Parts.Part(pad.Transform, "Rim", Mesh.Torus(3.2f, 0.12f, 32, 6), lamp, Vector3.Zero);
        }
    }
}
