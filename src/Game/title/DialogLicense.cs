using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Title;

/// <summary>The licences of the third-party components the program ships with, and of the fonts it found.</summary>
public class DialogLicense : DialogBase
{
    public const string TemplatePath = "Prefabs/Ui/DialogLicense";
    public const string Heading = "License";

    /// <summary>Component, what it is, its licence.</summary>
    public static readonly (string Name, string Use, string Licence)[] Components =
    [
        ("raylib", "window, drawing, input and sound output", "zlib/libpng licence, Copyright (c) Ramon Santamaria"),
        ("Raylib-cs", "the C# binding of raylib", "zlib/libpng licence, Copyright (c) Chris Dill"),
        ("Microsoft.Data.Sqlite", "the save's database access", "MIT licence, Copyright (c) .NET Foundation"),
        ("SQLitePCLRaw", "the native SQLite bundle", "Apache License 2.0"),
        ("SQLite", "the save's database engine", "public domain"),
        (".NET runtime", "the program's runtime", "MIT licence, Copyright (c) .NET Foundation"),
    ];

    // Licences of the font families a desktop commonly provides, by the start of the file name.
    static readonly (string Prefix, string Licence)[] FontLicences =
    [
        ("DejaVu", "DejaVu fonts licence (Bitstream Vera derived, free)"),
        ("Droid", "Apache License 2.0"),
        ("Noto", "SIL Open Font License 1.1"),
        ("Liberation", "SIL Open Font License 1.1"),
        ("ipa", "IPA Font License 1.0"),
        ("wqy", "GNU GPL v2 with the font exception"),
        ("Ubuntu", "Ubuntu Font Licence 1.0"),
        ("M+", "M+ fonts licence (free)"),
    ];

    public static string FontLicence(string file)
    {
        var name = Path.GetFileName(file);
        foreach (var (prefix, licence) in FontLicences)
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return licence;
        return "the licence shipped with the font";
    }

    /// <summary>The licence text shown: the components, then every font file in use.</summary>
    public static string LicenceText()
    {
        var sb = new StringBuilder();
        foreach (var (name, use, licence) in Components) sb.Append(name).Append(" (").Append(use).Append("): ").Append(licence).Append('\n');
        var fonts = Font.FaceFiles;
        if (fonts.Count == 0) sb.Append("Fonts: none in use (no window)\n");
        foreach (var file in fonts) sb.Append("Font ").Append(Path.GetFileName(file)).Append(" (system font, found at run time): ").Append(FontLicence(file)).Append('\n');
        return sb.ToString().TrimEnd('\n');
    }

    // At creation, so the first frame drawn shows it filled in.
    protected override void Compose() => Fill("Line/Text", LicenceText());

    public void OnClickOk() => BeginClose(nameof(iTweenCallback), s => s.SeClickPlay());

    protected override void OnBackKey() => OnClickOk();

    [ModuleInitializer]
    internal static void RegisterTemplate() => Templates.AddRegistrar(() => Templates.Register(TemplatePath, Build));

    static void Build(SceneObject root)
    {
        var line = DialogPanel.Build(root, new Vector2(1120, 620), opening: DialogPanel.Opening.Page);
        var d = root.AddComponent<DialogLicense>();
        // Its heading is the template's, as the licences below it and the settings' button that opens it.
        DialogPanel.Title(line, "TextTitle", Heading, new Vector2(0, 260), 600, 34);
        var text = DialogPanel.Label(line, "Text", "", new Vector2(0, 10), new Vector2(1040, 420), 21, Color.White, TextAnchor.UpperLeft);
        text.BestFit = true;
        text.MinFontSize = 12;
        DialogPanel.Button(line, "ButtonOk", "OK", new Vector2(0, -250), new Vector2(240, 76), d.OnClickOk);
    }
}
