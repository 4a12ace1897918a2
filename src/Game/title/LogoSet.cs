using Brightvale.Engine.Hosting;
using Brightvale.Engine.Scenes;
using Brightvale.Game.Core;

namespace Brightvale.Game.Title;

/// <summary>
/// Keeps the logo picture of the current language and removes the other four. The save notices
/// keep clear of the logo as of the buttons.
/// </summary>
public class LogoSet : Behaviour, IKeepClear
{
    public static readonly string[] PictureNames = ["Image_jp", "Image_en", "Image_cn", "Image_tw", "Image_sp"];

    // At creation, so the first frame drawn shows one logo only.
    protected override void Awake()
    {
        int l = Localize.Language;
        if (l < 0 || l >= PictureNames.Length) return;
        for (int i = 0; i < PictureNames.Length; i++)
        {
            if (i == l) continue;
            var other = Transform.Find(PictureNames[i]);
            if (other) SceneObject.Destroy(other.SceneObject);
        }
    }
}
