using System.Numerics;
using Brightvale.Engine.Hosting;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Game;

namespace Brightvale.Tests.Weapons;

/// <summary>Effects channel that keeps the names of the clips it was asked to play.</summary>
sealed class RecordingChannel : ISoundChannel
{
    public readonly List<string> OneShots = new();
    public float Volume { get; set; } = 1f;
    public SoundClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Time { get; set; }
    public bool IsPlaying { get; private set; }
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    public void PlayOneShot(SoundClip clip, float volumeScale) => OneShots.Add(clip.Name);
}

sealed class RecordingChannels : ISoundChannelFactory
{
    public RecordingChannel Effects = new();
    public ISoundChannel[] CreateChannels(SceneObject owner) => [new RecordingChannel(), Effects = new RecordingChannel()];
}

/// <summary>
/// A small flight world without the craft's scene: a sound controller that records effects, the game
/// camera at the origin looking along +z, and a craft object whose own frame code is switched off so
/// the weapons can be driven alone.
/// </summary>
sealed class WeaponsWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingChannels Sound = new();
    public readonly SceneObject CameraObject;
    public readonly Camera Camera;
    public readonly SceneObject CraftObject;
    public readonly MyChara Craft;

    public WeaponsWorld(int width = 1280, int height = 720)
    {
        World.RethrowErrors = true;
        Log.Quiet = true;
        Params.SettingSe = true;
        SoundController.Channels = Sound;
        var names = typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(SoundClip)).Select(f => f.Name).ToArray();
        SoundController.ClipSet = () => names.ToDictionary(n => n, n => new SoundClip(n, 1f));
        ResetParams();
        WeaponTemplates.Register();
        EnemyTemplates.Register();

        Host = new HeadlessHost(width, height);
        SoundController.Create();
        CameraObject = new SceneObject("Main Camera Game");
        Camera = CameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;

        CraftObject = new SceneObject("MyChara");
        Craft = CraftObject.AddComponent<MyChara>();
        Craft.Enabled = false;
        Craft.SoundController = SceneObject.Find("SoundController")!.GetComponent<SoundController>();
        Craft.EnemyAimingPrefab = Templates.Load(WeaponTemplates.EnemyAimingPath);
        Craft.MyCharaBom00Prefab = Templates.Load(WeaponTemplates.Bom00Path);
        Craft.MyCharaBom01Prefab = Templates.Load(WeaponTemplates.Bom01Path);
        Craft.GameObjectCamera = CameraObject;
        Craft.Camera = Camera;
    }

    public static void ResetParams()
    {
        Params.LockOnMax = 6;
        Params.LockOnCount = 0;
        Params.LockOnLevel = 0;
        Params.LockOnLv2Count = Params.LockOnLv2Max = 50;
        Params.LockOnLv3Count = Params.LockOnLv3Max = 50;
        Params.HomingLaserCount = Params.HomingLaserMax = 200;
        Params.ComboCount = -1;
        Params.ResultComboMax = Params.ResultHomingHitCount = 0;
        Params.ResultEnemyOnCount = Params.ResultEnemyPowerCount = Params.ResultEnemyDestroyCount = 0;
        Params.isTutorial = false;
    }

    public int Played(string clip) => Sound.Effects.OneShots.Count(n => n == clip);

    public static SceneObject Anchor(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        SoundController.Channels = null;
        SoundController.ClipSet = () => new Dictionary<string, SoundClip>();
    }
}
