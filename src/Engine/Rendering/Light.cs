using Brightvale.Engine.Hosting;
using Brightvale.Engine.Maths;

namespace Brightvale.Engine.Rendering;

public enum LightType { Directional }

/// <summary>
/// The sun: light travelling along its object's forward axis. <see cref="Flare"/> draws a lens
/// flare where the sun is in view; stages without a sun switch it off.
/// </summary>
public sealed class Light : Scenes.Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public bool Flare { get; set; }

    /// <summary>The first enabled directional light on an active object, or none.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in RenderWorld.Current.Lights)
                if (l.Enabled && !l.IsDestroyed && l.SceneObject.ActiveInHierarchy && l.Type == LightType.Directional) return l;
            return null;
        }
    }

    internal override void OnAttached() { base.OnAttached(); RenderWorld.Of(SceneObject.World).Lights.Add(this); }
    internal override void OnDetached() { base.OnDetached(); RenderWorld.Of(SceneObject.World).Lights.Remove(this); }
}

/// <summary>The four procedural skies of the stages.</summary>
public enum SkyStyle
{
    /// <summary>Blue day sky with a bright horizon and drifting clouds.</summary>
    Day,
    /// <summary>Warm evening: orange horizon under a violet zenith.</summary>
    Sunset,
    /// <summary>Deep blue night with stars.</summary>
    Night,
    /// <summary>Black space with dense stars and a coloured nebula band.</summary>
    Space,
}

/// <summary>Colours and features of a procedural sky, drawn behind everything by the backend.</summary>
public sealed class Sky
{
    public SkyStyle Style { get; set; }
    public Color Zenith { get; set; }
    public Color Horizon { get; set; }
    public Color Ground { get; set; }
    /// <summary>0 none to 1 dense.</summary>
    public float Stars { get; set; }
    /// <summary>0 clear to 1 overcast.</summary>
    public float Clouds { get; set; }
    /// <summary>Colour of the nebula band (alpha is its strength).</summary>
    public Color Nebula { get; set; } = Color.Clear;
    /// <summary>What the sky does to the light on surfaces under it (sun and ambient): warm at sunset, dim and cool at night.</summary>
    public Color Light { get; set; } = Color.White;

    public static Sky Preset(SkyStyle style) => style switch
    {
        SkyStyle.Day => new Sky { Style = style, Zenith = new(0.16f, 0.38f, 0.78f), Horizon = new(0.72f, 0.85f, 0.97f), Ground = new(0.35f, 0.42f, 0.5f), Clouds = 0.45f },
        SkyStyle.Sunset => new Sky { Style = style, Zenith = new(0.22f, 0.14f, 0.4f), Horizon = new(1f, 0.55f, 0.25f), Ground = new(0.25f, 0.14f, 0.16f), Clouds = 0.3f, Stars = 0.1f, Light = new(1f, 0.8f, 0.66f) },
        SkyStyle.Night => new Sky { Style = style, Zenith = new(0.01f, 0.02f, 0.08f), Horizon = new(0.08f, 0.14f, 0.3f), Ground = new(0.02f, 0.03f, 0.06f), Stars = 0.6f, Light = new(0.56f, 0.63f, 0.86f) },
        _ => new Sky { Style = SkyStyle.Space, Zenith = new(0f, 0f, 0.01f), Horizon = new(0.02f, 0.01f, 0.05f), Ground = new(0f, 0f, 0.01f), Stars = 1f, Nebula = new(0.55f, 0.2f, 0.8f, 0.5f), Light = new(0.88f, 0.86f, 0.98f) },
    };

    /// <summary>A sky material for <see cref="RenderSettings.Skybox"/>.</summary>
    public static Material Material(SkyStyle style) => new($"Sky{style}") { Sky = Preset(style), Unlit = true };
}

/// <summary>Per-scene drawing settings; a scene load starts from the defaults.</summary>
public sealed class RenderSettingsState
{
    int loads = -1;
    Material? skybox;
    Color ambient;
    Haze? haze;

    void Check()
    {
        if (!World.HasCurrent) return;
        int l = World.Current.SceneLoads;
        if (l == loads) return;
        loads = l;
        skybox = null;
        ambient = RenderSettings.DefaultAmbient;
        haze = null;
    }

    public Material? Skybox { get { Check(); return skybox; } set { Check(); skybox = value; } }
    public Color AmbientLight { get { Check(); return ambient; } set { Check(); ambient = value; } }
    public Haze? Haze { get { Check(); return haze; } set { Check(); haze = value; } }
}

/// <summary>
/// Distance haze: lit surfaces fade from <see cref="Start"/> to <see cref="End"/> units from the eye
/// into the colour of what lies behind them, the sky's horizon (or <see cref="Color"/> where a stage
/// closes the sky off, as a cave does). Past <see cref="End"/> they are gone, so nothing pops at the far plane.
/// </summary>
public sealed record Haze(float Start, float End, Color? Color = null);

/// <summary>The current scene's sky, ambient light and haze.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.36f, 0.38f, 0.45f);

    /// <summary>The sky drawn by cameras that clear to the sky; none clears to the camera's background colour.</summary>
    public static Material? Skybox { get => RenderWorld.Current.Settings.Skybox; set => RenderWorld.Current.Settings.Skybox = value; }

    public static Color AmbientLight { get => RenderWorld.Current.Settings.AmbientLight; set => RenderWorld.Current.Settings.AmbientLight = value; }

    /// <summary>The scene's distance haze, or none (a scene load clears it).</summary>
    public static Haze? Haze { get => RenderWorld.Current.Settings.Haze; set => RenderWorld.Current.Settings.Haze = value; }
}

/// <summary>Writes what the window shows to a PNG file after the frame is drawn.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Asks for a screenshot at an absolute path ending in ".png"; the backend writes it after this
    /// frame's drawing through <see cref="WritePicture"/> (headless, a picture of the blank frame).
    /// </summary>
    public static void CaptureScreenshot(string absolutePath)
    {
        if (!Path.IsPathFullyQualified(absolutePath) || !absolutePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"screenshot path must be absolute and end in .png: \"{absolutePath}\"");
        RenderWorld.Current.PendingScreenshots.Add(absolutePath);
    }

    /// <summary>
    /// True when the file is a picture: there, not empty, and decoding whole. An empty or cut-short
    /// one (left by a full disk) counts as missing.
    /// </summary>
    public static bool IsPicture(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length > 0 && Storage.Png.Decode(bytes).Width > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Storage.PngFormatException) { return false; }
    }

    /// <summary>
    /// Writes a picture: <paramref name="export"/> writes it to the temporary path it is given (beside
    /// <paramref name="path"/>, hidden, ending in ".png") and says whether it did; the file is renamed
    /// over <paramref name="path"/> only when it is a whole picture, so neither a crash mid-write nor an
    /// export that reports success on a full disk with an empty file leaves a broken picture under the
    /// real name. False (and logged) otherwise, and the old picture stays.
    /// </summary>
    public static bool WritePicture(string path, Func<string, bool> export)
    {
        string temp = Path.Combine(Path.GetDirectoryName(path) ?? "", "." + Path.GetFileNameWithoutExtension(path) + ".part" + Environment.ProcessId + ".png");
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            bool ok = export(temp) && IsPicture(temp);
            if (ok) File.Move(temp, path, overwrite: true);
            else Log.Error($"screenshot could not be written to {path}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
