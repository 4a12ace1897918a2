using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Physics;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;
using Brightvale.Game.Player;
using Brightvale.Game.Player.Models;
using Brightvale.Game.Scenes;

namespace Brightvale.Game.Title;

/// <summary>
/// The logo scene "Morvane" and the title scene "Title": a lit sky with the heroine on her craft,
/// the swaying camera, the logo of the player's language and the title's buttons on "Canvas".
/// Other areas add to the title from their own files through <see cref="Extensions"/>.
/// </summary>
public static class TitleScene
{
    public const string Name = "Title";
    public static readonly SceneExtensions Extensions = new();

    public static readonly Color ButtonColor = Color.FromBytes(36, 110, 220, 235);
    public static readonly Color AccentColor = Color.FromBytes(255, 205, 70);

    [ModuleInitializer]
    internal static void Register()
    {
        SceneManager.Register(Morvane.SceneName, BuildLogo);
        SceneManager.Register(Name, Build);
    }

    static void BuildLogo()
    {
        CoreObjects.AddTo();
        RenderSettings.Skybox = null;
        var camera = new SceneObject("Main Camera");
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.White;

        var canvas = UiBuilder.Canvas(CoreObjects.CanvasName);
        var back = UiBuilder.Fill(canvas.Transform, "Back").AddComponent<Image>();
        back.Color = Color.White;
        var mark = UiBuilder.Image(canvas.Transform, "Mark", new Vector2(0, 60), new Vector2(120, 120), Color.FromBytes(255, 150, 40), ImageShape.Circle);
        UiBuilder.Image(mark.Transform, "Star", Vector2.Zero, new Vector2(76, 76), Color.White, ImageShape.Star);
        UiBuilder.Text(canvas.Transform, "Text", "morvane", 72, TextAnchor.MiddleCenter, Color.FromBytes(60, 60, 70),
            new Vector2(0, -60), new Vector2(600, 100), Font.Rounded);
        canvas.AddComponent<Morvane>();
    }

    static void Build()
    {
        CoreObjects.AddTo();

        var sun = new SceneObject("Directional Light");
        sun.Transform.LocalEulerAngles = new Vector3(35f, -40f, 0f);
        sun.AddComponent<Light>().Flare = true;
        RenderSettings.Skybox = Sky.Material(SkyStyle.Sunset);

        // The camera rolls on "CameraRotateLoop"; the heroine floats right of centre, facing past the camera.
        var loop = new SceneObject("CameraRotateLoop");
        loop.Transform.LocalPosition = new Vector3(0, 1.7f, -7.5f);
        var camObj = new SceneObject("Main Camera", loop.Transform);
        camObj.Tag = "MainCamera";
        camObj.Transform.LocalEulerAngles = new Vector3(6f, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.FarClipPlane = 3000f;

        BuildHeroine();
        BuildAdBoard();

        var canvas = UiBuilder.Canvas(CoreObjects.CanvasName);
        BuildScreen(canvas);
        foreach (var extend in Extensions) extend(canvas);

        // The veil stays above the title's own objects. It starts clear, since the first title runs no
        // fade; on a return it starts black, so the frame drawn before the fade begins is black too.
        var veil = UiBuilder.Fill(canvas.Transform, "UiTransition");
        var image = veil.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, Params.isMorvane ? 1 : 0);
        image.RaycastTarget = false;
        veil.AddComponent<TransitionScaleMask>();
    }

    static void BuildHeroine()
    {
        var root = new SceneObject("MyCharaTitle");
        root.Transform.LocalPosition = new Vector3(1.35f, 0.2f, 0f);
        root.Transform.LocalEulerAngles = new Vector3(-4f, 205f, 8f);
        var mesh = Parts.Empty(root.Transform, "MyCharaMesh");
        CraftModel.BuildBoard(mesh);
        CraftModel.BuildAfterburner(Parts.Empty(root.Transform, "AfterburnerL", new Vector3(-0.5f, -0.2f, -2.0f)));
        CraftModel.BuildAfterburner(Parts.Empty(root.Transform, "AfterburnerR", new Vector3(0.5f, -0.2f, -2.0f)));
        var vuvazu = Parts.Empty(root.Transform, "Vuvazu", new Vector3(0, 0.07f, 0));
        var animator = HeroineModel.BuildFigure(vuvazu);
        animator.SetInteger("animation", 21);
        vuvazu.AddComponent<TitlePoseReturn>();

        // The body takes the tap; the whole figure is covered so a tap on her reads as one on her body.
        var body = vuvazu.Transform.Find("Hips/Torso/Body_skin")!.SceneObject;
        var collider = body.AddComponent<CapsuleCollider>();
        collider.Radius = 0.45f;
        collider.Height = 2.0f;
        collider.Center = new Vector3(0, 0.1f, 0);

        var controller = root.AddComponent<AnimatorController>();
        controller.animators = [animator];
        root.AddComponent<MyCharaTitle>();
        root.AddComponent<TitleHover>();
    }

    // A sign floating behind the heroine that carries the cross-promotion picture once one was fetched.
    static void BuildAdBoard()
    {
        var board = new SceneObject("MorvaneAdBoard");
        board.Transform.LocalPosition = new Vector3(15f, 3f, 22f);
        board.Transform.LocalEulerAngles = new Vector3(0, 18f, 0);
        var mesh = Mesh.Merge([
            new Mesh.Part(Mesh.Box(3.5f, 2.2f, 0.12f), new Vector3(0, 0, 0.04f)),
            new Mesh.Part(Mesh.Box(0.12f, 2.4f, 0.12f), new Vector3(0, -2.2f, 0.1f)),
            new Mesh.Part(Mesh.Quad(3.2f, 1.8f), new Vector3(0, 0, -0.03f)),
        ], subMeshPerPart: true, name: "MorvaneAdBoard");
        var renderer = MeshRenderer.Attach(board, mesh, new Material(Color.FromBytes(235, 235, 240), "BoardFrame"));
        renderer.SharedMaterials = [
            new Material(Color.FromBytes(235, 235, 240), "BoardFrame"),
            new Material(Color.FromBytes(120, 120, 130), "BoardPole"),
            new Material(Color.White, "BoardPicture") { Unlit = true },
        ];
        board.AddComponent<MorvaneAdTextuerSet>();
        board.SetActive(Brightvale.Engine.Storage.DataFolder.Exists(Params.MorvaneAdFileName));
    }

    static void BuildScreen(SceneObject canvas)
    {
        var c = canvas.Transform;
        var ui = UiBuilder.Fill(c, "UiTitle");
        var title = ui.AddComponent<UiTitle>();

        var logo = UiBuilder.Node(ui.Transform, "Logo", new Vector2(320, -150), new Vector2(620, 220), new Vector2(0, 1));
        logo.AddComponent<LogoSet>();
        Logo(logo.Transform, "Image_jp", "ブライトヴェイル", "BRIGHTVALE");
        Logo(logo.Transform, "Image_en", "BRIGHTVALE", "SKY RAIL SHOOTER");
        Logo(logo.Transform, "Image_cn", "光明谷", "BRIGHTVALE");
        Logo(logo.Transform, "Image_tw", "光明谷", "BRIGHTVALE");
        Logo(logo.Transform, "Image_sp", "BRIGHTVALE", "TIRADOR DEL CIELO");

        // The buttons keep to the left of the bottom centre, where the save notices go when the
        // logo fills the top.
        var stage = UiBuilder.Button(ui.Transform, "ButtonStage", "", new Vector2(250, 230), new Vector2(380, 96), title.OnClickStage, ButtonColor);
        DialogPanel.BlinkingHint(stage.Transform);
        Anchor(stage.SceneObject, new Vector2(0, 0));
        var shop = UiBuilder.Button(ui.Transform, "ButtonShop", "", new Vector2(150, 110), new Vector2(180, 76), title.OnClickShop, Color.FromBytes(40, 160, 110, 235));
        Anchor(shop.SceneObject, new Vector2(0, 0));
        var setting = UiBuilder.Button(ui.Transform, "ButtonSetting", "", new Vector2(350, 110), new Vector2(180, 76), title.OnClickSetting, Color.FromBytes(90, 90, 120, 235));
        Anchor(setting.SceneObject, new Vector2(0, 0));
        foreach (var (b, words) in new[] { (stage, Localize.StartText), (shop, Localize.ShopText), (setting, Localize.SettingText) })
        {
            var t = b.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
            t.Outline = Color.FromBytes(10, 20, 60, 200);
            t.FontSize = b == stage ? 40 : 28;
            // One line, smaller where a language's word is long ("Configuración").
            t.Wrap = false;
            t.BestFit = true;
            t.MinFontSize = 18;
            LocalizedText.Show(t, words);
        }
        // The player's coins, top right, counting up when a present pays.
        CoinShow.AddTopRight(ui.Transform);
        UiTitleButtonPresent.Build(c);
    }

    // One language's logo: the name large, a line beneath.
    static void Logo(Transform parent, string name, string big, string small)
    {
        var node = UiBuilder.Fill(parent, name);
        var title = UiBuilder.Text(node.Transform, "Name", big, 78, TextAnchor.MiddleCenter, AccentColor, new Vector2(0, 30), new Vector2(620, 120), Font.Rounded);
        title.Outline = Color.FromBytes(120, 40, 10, 230);
        title.BestFit = true;
        var bar = UiBuilder.Image(node.Transform, "Bar", new Vector2(0, -40), new Vector2(420, 6), Color.White.WithAlpha(0.85f), ImageShape.RoundedPanel);
        bar.CornerRadius = 3;
        var sub = UiBuilder.Text(node.Transform, "Sub", small, 28, TextAnchor.MiddleCenter, Color.White, new Vector2(0, -72), new Vector2(620, 44));
        sub.Outline = Color.FromBytes(20, 30, 70, 200);
    }

    public static void Anchor(SceneObject o, Vector2 anchor)
    {
        var rt = RectTransform.Of(o);
        var pos = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
    }
}

/// <summary>The heroine's reaction (animation 2) plays for a moment, then she is back in her flight pose.</summary>
public sealed class TitlePoseReturn : Behaviour
{
    public const float ReactionSeconds = 1.6f;
    Brightvale.Engine.Animation.Animator? animator;
    float since = -1;

    protected override void Start() => animator = GetComponent<Brightvale.Engine.Animation.Animator>();

    protected override void Update()
    {
        if (!animator) return;
        if (animator.GetInteger("animation") != 2) { since = -1; return; }
        if (since < 0) since = 0;
        since += Brightvale.Engine.Timing.Time.DeltaTime;
        if (since >= ReactionSeconds) animator.SetInteger("animation", 21);
    }
}

/// <summary>The craft floats gently up and down on the title.</summary>
public sealed class TitleHover : Behaviour
{
    Vector3 home;
    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        float t = Brightvale.Engine.Timing.Time.Now;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(t * 1.3f) * 0.08f, 0);
    }
}
