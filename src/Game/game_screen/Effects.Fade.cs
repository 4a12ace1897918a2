using System.Collections;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Engine.UI;

namespace Brightvale.Game.GameScreen;

// Colour, alpha, blinking and timed removal.

/// <summary>Pulses the alpha of its renderer's own material between 0.25 and 0.5 (a highlighted area).</summary>
public sealed class ItemAreaColor : Behaviour
{
    public float time = 0.5f;
    public Renderer? Renderer;

    protected override void Start()
    {
        Renderer = GetComponent<Renderer>();
        SetAlpha(0.25f);
        Tween.ValueTo(SceneObject, Tween.Hash("from", 0.25f, "to", 0.5f, "time", time, "loopType", "pingPong", "onupdate", nameof(SetAlpha)));
    }

    public void SetAlpha(float value)
    {
        if (!Renderer) return;
        var m = Renderer.Material;
        m.Color = m.Color.WithAlpha(value);
    }
}

/// <summary>A camera flash: its image shows fully and fades out in 1 s, then the object removes itself.</summary>
public sealed class DialogCameraFlash : Behaviour
{
    public Image? Image;

    protected override void Start()
    {
        Image = GetComponent<Image>();
        SetAlpha(1);
        Tween.ValueTo(SceneObject, Tween.Hash("from", 1, "to", 0, "time", 1, "onupdate", nameof(SetAlpha),
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
    }

    public void SetAlpha(float value)
    {
        if (Image) Image.SetAlpha(value);
    }

    public void iTweenCallback() => SceneObject.Destroy(SceneObject);
}

/// <summary>
/// A full-screen fade that code may run: in (image from opaque to clear, then off) or out (from
/// clear to opaque, left on), each 0.5 s with a completion. A request while one runs is dropped.
/// </summary>
public sealed class FadeInOut : Behaviour
{
    public delegate void onComplete();

    public Image? Image;
    public bool isFade;
    public onComplete? FadeInCallback, FadeOutCallback;

    protected override void Awake()
    {
        Image = GetComponent<Image>();
        isFade = false;
        if (Image) Image.Enabled = false;
    }

    public void FadeInStart(onComplete Callback) => Begin(1, 0, Callback, fadeIn: true);

    public void FadeOutStart(onComplete Callback) => Begin(0, 1, Callback, fadeIn: false);

    void Begin(float from, float to, onComplete callback, bool fadeIn)
    {
        if (isFade) return;
        isFade = true;
        if (Image) Image.Enabled = true;
        SetAlpha(from);
        if (fadeIn) FadeInCallback = callback;
        else FadeOutCallback = callback;
        Tween.ValueTo(SceneObject, Tween.Hash("from", from, "to", to, "time", 0.5f, "onupdate", nameof(SetAlpha),
            "oncomplete", fadeIn ? nameof(iTweenCallbackFadeIn) : nameof(iTweenCallbackFadeOut), "oncompletetarget", SceneObject));
    }

    public void SetAlpha(float value)
    {
        if (Image) Image.SetAlpha(value);
    }

    public void iTweenCallbackFadeIn()
    {
        isFade = false;
        if (Image) Image.Enabled = false;
        FadeInCallback?.Invoke();
    }

    public void iTweenCallbackFadeOut()
    {
        isFade = false;
        FadeOutCallback?.Invoke();
    }
}

/// <summary>Blinks its child "Blink" three times (0.6 s shown, 0.4 s hidden), then removes its object: 3.6 s.</summary>
public sealed class Blink : Behaviour
{
    static readonly WaitSeconds Shown = new(0.6f), Hidden = new(0.4f);

    protected override void Start() => StartSequence(nameof(coroutineBlink));

    IEnumerator coroutineBlink()
    {
        var child = Transform.Find("Blink");
        var blink = child ? child.SceneObject : null;
        for (int i = 0; i < 3; i++)
        {
            yield return Shown;
            if (blink) blink.SetActive(false);
            yield return Hidden;
            if (blink) blink.SetActive(true);
        }
        yield return Shown;
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Removes its object <see cref="OffTime"/> seconds after its first frame.</summary>
public sealed class ParticleOff : Behaviour
{
    public float OffTime = 1f;

    protected override void Start() => SceneObject.Destroy(SceneObject, OffTime);
}

/// <summary>Once <see cref="Switch"/> is set, shrinks its object away in <see cref="OffTime"/> seconds and removes it.</summary>
public sealed class ParticleOffSwitch : Behaviour
{
    public float OffTime = 1f;
    public bool Switch;
    public bool Switch2;

    protected override void Update()
    {
        if (!Switch || Switch2) return;
        Switch2 = true;
        Tween.ScaleTo(SceneObject, Tween.Hash("x", 0, "y", 0, "z", 0, "time", OffTime, "easetype", "easeOutQuad",
            "oncomplete", nameof(iTweenCallback), "oncompletetarget", SceneObject));
    }

    public void iTweenCallback() => SceneObject.Destroy(SceneObject);
}
