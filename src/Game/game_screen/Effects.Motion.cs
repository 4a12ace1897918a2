using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Player;

namespace Brightvale.Game.GameScreen;

// Spins, moves and scrolls.

/// <summary>A steady turn of about 180 degrees a second towards negative z, restarting every 4000 s.</summary>
public sealed class RawImageRotate : Behaviour
{
    protected override void Start() =>
        Tween.RotateTo(SceneObject, Tween.Hash("z", -720000, "time", 4000, "easetype", "linear", "islocal", true, "loopType", "loop"));
}

/// <summary>
/// Spins 600 degrees a second about the vertical axis, x and z held at 0. <see cref="Switch"/> ends
/// it: its object drops 100 units along its own axes and is removed 0.5 s later.
/// </summary>
public sealed class ParticleOffSwitchRotation : Behaviour
{
    public bool Switch;
    public bool Switch2;

    protected override void Update()
    {
        Transform.EulerAngles = new Vector3(0, Transform.EulerAngles.Y + 600f * Time.DeltaTime, 0);
        if (Switch && !Switch2)
        {
            Switch2 = true;
            StartSequence(nameof(coroutineDestroy));
        }
    }

    IEnumerator coroutineDestroy()
    {
        Transform.Translate(0, -100, 0);
        yield return WaitSeconds.For(0.5f);
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Scrolls "_MainTex" of its renderer's shared material from the time, so sharers move together.</summary>
public sealed class TextureUvScroll : Behaviour
{
    Renderer? renderer;

    protected override void Start() => renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        if (!renderer) return;
        double t = Time.NowAsDouble;
        renderer.SharedMaterial.SetTextureOffset(Material.MainTexName,
            new Vector2(Effects.Wrap01(t * -0.3), Effects.Wrap01(t * -0.2)));
    }
}

/// <summary>Scrolls "_MainTex" of a material downwards from the time, unwrapped (a glow that flows).</summary>
public sealed class BloomColorAnimation : Behaviour
{
    public Material? BloomColorAnimationMaterial;

    protected override void Update()
    {
        BloomColorAnimationMaterial?.SetTextureOffset(Material.MainTexName, new Vector2(0, (float)(Time.NowAsDouble * -0.75)));
    }
}

/// <summary>A demo camera that keeps facing its subject and, after 2 s, glides to its close-up in 2 s.</summary>
public sealed class GirlDemoCamera : Behaviour
{
    public SceneObject? GameObjectLookAt;

    protected override void Start() => StartSequence(nameof(coroutineCamera));

    protected override void Update()
    {
        if (GameObjectLookAt) Transform.LookAt(GameObjectLookAt.Transform);
    }

    IEnumerator coroutineCamera()
    {
        yield return WaitSeconds.For(2f);
        Tween.MoveTo(SceneObject, Tween.Hash("position", new Vector3(-0.2680054f, 1.1f, -0.7f), "time", 2f,
            "easetype", "easeInOutQuad", "isLocal", true));
    }
}

/// <summary>The demo heroine: set walking ("animation" 10) in her first frame, then 4 units a second towards negative local z.</summary>
public sealed class GirlDemoHuman : Behaviour
{
    public AnimatorController? AnimatorController;

    protected override void Start()
    {
        AnimatorController = GetComponent<AnimatorController>();
        EngineObject.Alive(AnimatorController)?.SetInt("animation,10");
    }

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, p.Z - 4f * Time.DeltaTime);
    }
}

/// <summary>Sets the playback speed of one clip of its object's clip player.</summary>
public sealed class AnimationSpeed : Behaviour
{
    public string AnamationName = "";
    public float AnamationSpeed = 1f;
    public ClipPlayer? anim;

    protected override void Awake()
    {
        anim = GetComponent<ClipPlayer>();
        var clip = anim ? anim![AnamationName] : null;
        if (clip != null) clip.Speed = AnamationSpeed;
    }
}
