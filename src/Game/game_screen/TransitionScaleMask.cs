using Brightvale.Engine.Maths;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.UI;

namespace Brightvale.Game.GameScreen;

/// <summary>The full-screen black veil that fades a screen out before a scene change and in after one.</summary>
public sealed class TransitionScaleMask : Behaviour
{
    public delegate void onComplete();

    public Image? Image;
    public onComplete? MaskInCallback;
    public onComplete? MaskOutCallback;

    protected override void Awake()
    {
        Image = SceneObject.GetOrAddComponent<Image>();
        Image.Color = new Color(0, 0, 0, Image.Color.A);
    }

    /// <summary>Fades to black in 0.5 s, then calls back (callers load the next scene there).</summary>
    public void MaskInStart(onComplete Callback)
    {
        iTweenMaskColor(0);
        ValueTween(SceneObject, 0, 1, 0.5f, "easeOutCubic", nameof(iTweenMaskColor), nameof(iTweenCallbackMaskInStart));
        MaskInCallback = Callback;
    }

    /// <summary>Uncovers the screen from full black in 0.5 s, then calls back.</summary>
    public void MaskOutStart(onComplete Callback)
    {
        iTweenMaskColor(1);
        ValueTween(SceneObject, 1, 0, 0.5f, "easeOutCubic", nameof(iTweenMaskColor), nameof(iTweenCallbackMaskOutStart));
        MaskOutCallback = Callback;
    }

    void iTweenMaskColor(float value)
    {
        if (Image) Image.Color = new Color(0, 0, 0, value);
    }

    void iTweenCallbackMaskInStart() => MaskInCallback?.Invoke();

    void iTweenCallbackMaskOutStart() => MaskOutCallback?.Invoke();
}
