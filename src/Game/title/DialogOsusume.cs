using System.Numerics;
using System.Runtime.CompilerServices;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Net;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Storage;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;
using Brightvale.Game.Core;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>
/// The cross-promotion: another game of the maker with its picture and message from the server
/// data, and a button to its store page. The title opens it after play when the rotation says so.
/// </summary>
public class DialogOsusume : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogOsusume";
    public const float PictureHeight = 180f;

    public RectTransform? RectTransformRawImage;
    public RawImage? RawImage;

    /// <summary>The downloaded cross-promotion picture as a point-filtered texture, or none when there is no readable file.</summary>
    public static Texture2D? LoadPicture()
    {
        if (!DataFolder.Exists(Params.MorvaneAdFileName)) return null;
        try { return Texture2D.FromPng(Png.Decode(DataFolder.ReadAllBytes(Params.MorvaneAdFileName)), FilterMode.Point); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cross-promotion picture not shown: {e.Message}");
            return null;
        }
    }

    protected override void Compose()
    {
        var picture = Transform.Find("Line/RawImage");
        if (picture)
        {
            RectTransformRawImage = RectTransform.Of(picture.SceneObject);
            RawImage = picture.SceneObject.GetComponent<RawImage>();
        }
        Fill("Line/Icon/Text", Localize.OsusumeGameText);
        Fill("Line/Text", Localize.MorvaneAdMessage);
        // The area takes the screen's shape at a fixed height; a window without height keeps the template's size.
        if (RectTransformRawImage != null && Screen.Height > 0)
            RectTransformRawImage.SizeDelta = new Vector2((float)Screen.Width / Screen.Height * PictureHeight, PictureHeight);
        var texture = LoadPicture();
        if (texture != null && RawImage)
        {
            RawImage.Texture = texture;
            RawImage.Color = Color.White;
        }
    }

    public void OnClickDownload()
    {
        if (IsClosing) return;
        Save.String("MorvaneAdRequestFinish", Localize.MorvaneAdUrl);
        UrlOpener.Open(Localize.MorvaneAdUrl);
        BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());
    }

    public void OnClickCancel() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickCancel();

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var (line, d) = TitleTemplates.Dialog<DialogOsusume>(root, new Vector2(760, 540), 400, "Recommended games", 30, DialogPanel.Opening.Page);
        var picture = UiBuilder.Node(line, "RawImage", new Vector2(0, 105), new Vector2(320, PictureHeight)).AddComponent<RawImage>();
        picture.Color = Color.FromBytes(40, 60, 110);
        DialogPanel.Label(line, "Text", "", new Vector2(0, -60), new Vector2(700, 110), 26);
        DialogPanel.Button(line, "ButtonCancel", Localize.CloseText[Localize.Language], new Vector2(-150, -200), new Vector2(240, 76), d.OnClickCancel, DialogPanel.Kind.Back);
        DialogPanel.Button(line, "ButtonDownload", Localize.DownloadText[Localize.Language], new Vector2(150, -200), new Vector2(240, 76), d.OnClickDownload);
    }
}

/// <summary>Puts the cross-promotion picture on the third material of its object's renderer, once.</summary>
public class MorvaneAdTextuerSet : Behaviour
{
    public const int MaterialIndex = 2;

    protected override void Start()
    {
        var texture = DialogOsusume.LoadPicture();
        if (texture == null) return;
        var renderer = GetComponent<Renderer>();
        if (!renderer) return;
        var materials = renderer.Materials;
        if (materials.Length <= MaterialIndex) return;
        materials[MaterialIndex].MainTexture = texture;
    }
}
