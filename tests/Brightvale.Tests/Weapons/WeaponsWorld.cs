using System.Numerics;
using Brightvale.Engine.Audio;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;

namespace Brightvale.Tests.Weapons;

/// <summary>
/// Tells which effects the scene's sound controller played: every effect clip is swapped for a short
/// silent one named after its field, and the effects source reports each one-shot it starts.
/// </summary>
static class EffectLog
{
    static readonly List<string> played = new();

    public static void Install(SoundController sc)
    {
        played.Clear();
        foreach (var f in typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
            f.SetValue(sc, AudioClip.Deferred(f.Name, 64, 1, 44100, () => new float[64]));
        if (SoundController.AudioSources.Length >= 2)
            SoundController.AudioSources[1].OneShotStarted += clip => played.Add(clip.Name);
    }

    public static IEnumerable<string> Played() => played;

    public static int Played(string clip) => played.Count(n => n == clip);
}

/// <summary>
/// A small flight world without the craft's scene: a sound controller that records effects, the game
/// camera at the origin looking along +z, and a craft object whose own frame code is switched off so
/// the weapons can be driven alone.
/// </summary>
sealed class WeaponsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject CameraObject;
    public readonly Camera Camera;
    public readonly SceneObject CraftObject;
    public readonly MyChara Craft;

    public WeaponsWorld(int width = 1280, int height = 720)
    {
        Log.Quiet = true;
        Params.SettingSe = true;
        ResetParams();

        Host = new HeadlessHost(width, height);
        EffectLog.Install(SoundController.Create());
        CameraObject = new SceneObject("Main Camera Game");
        Camera = CameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;

        CraftObject = new SceneObject("MyChara");
        Craft = CraftObject.AddComponent<MyChara>();
        Craft.Enabled = false;
        Craft.SoundController = SceneObject.FindComponent<SoundController>("SoundController");
        Craft.EnemyAimingPrefab = Templates.Load(WeaponTemplates.EnemyAimingPath);
        Craft.MyCharaBom00Prefab = Templates.Load(WeaponTemplates.Bom00Path);
        Craft.MyCharaBom01Prefab = Templates.Load(WeaponTemplates.Bom01Path);
        Craft.GameObjectCamera = CameraObject;
        Craft.Camera = Camera;
    }

    public static void ResetParams()
    {
        Params.LockOnMax = 6;
        Params.ResetSession();
        Params.LockOnLevel = 0;
        Params.LockOnLv2Count = Params.LockOnLv2Max = 50;
        Params.LockOnLv3Count = Params.LockOnLv3Max = 50;
        Params.HomingLaserCount = Params.HomingLaserMax = 200;
        Params.isTutorial = false;
    }

    public int Played(string clip) => EffectLog.Played(clip);

    public bool AnyEffectPlayed => EffectLog.Played().Any();

    public static SceneObject Anchor(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
