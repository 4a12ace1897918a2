/*
 * Plays the stage-clear warp as one coroutine, which WarpModeStart starts by name. Waits pace the
 * phases while tweens run alongside, calling the small setters at the end by name to write layer
 * colours, stretch and scroll speeds. WarpStart and the speed fields are shared with the rest of
 * the class. The stage is destroyed midway, behind the black layer, and the last step hands over
 * to UiGame.OnStageClear.
 */
using System.Collections;
using System.Numerics;
using Brightvale.Engine.Maths;
using Brightvale.Engine.Rendering;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.GameScreen;

namespace Brightvale.Game.Player;

// The stage-clear warp: tunnel in, stage out, a turn inside the tunnel, back to the launch framing.
public partial class MyChara
{
    /// <summary>Starts the warp; a dying boss calls it at the end of its death sequence.</summary>
    public void WarpModeStart() => StartSequence(nameof(coroutineWarp));

    /// <summary>Switches a material's blend set-up; a value outside the four modes sets only "_Mode".</summary>
    public static void SetRenderingMode(Material material, RenderingMode mode)
    {
        ArgumentNullException.ThrowIfNull(material);
        // The cast goes by number, so the nested enum and the engine's must keep equal values for
        // the same mode.
        material.SetRenderingMode((Brightvale.Engine.Rendering.RenderingMode)(int)mode);
    }

    /// <summary>
    /// Gives null for a missing renderer; callers test for it because SetRenderingMode throws on a
    /// null material.
    /// </summary>
    static Material? MaterialOf(Renderer? r) => r ? r.Material : null;

    static void SetColor(Renderer? r, Color c)
    {
        var m = MaterialOf(r);
        if (m != null) m.SetColor(Material.ColorName, c);
    }

    /// <summary>
    /// Turns a node back to level the short way. A rotate tween counts from the angles read back
    /// (0 to 360), so a slight left or up turn reads about 359 and would swing nearly a whole turn
    /// to 0; aiming at 360 there instead keeps the turn to the offset.
    /// </summary>
    static void StraightenLocal(SceneObject? on, float time, string ease)
    {
        if (!on) return;
        var e = on.Transform.LocalEulerAngles;
        // Each axis adds its own shortest offset: a reading of 10 gives -10 and a target of 0,
        // while 350 gives +10 and a target of 360.
        var level = new Vector3(e.X + Mathx.DeltaAngle(e.X, 0f), e.Y + Mathx.DeltaAngle(e.Y, 0f), e.Z + Mathx.DeltaAngle(e.Z, 0f));
        RotateLocal(on, level, time, ease);
    }

    /// <summary>
    /// The waits add up to 9.7 seconds: input closes at 3, the tunnel fades in from 4, the stage
    /// goes at 5.6, the camera turn starts at 6.7. Nothing waits for a tween itself, so lengthening
    /// one means checking the wait after it.
    /// </summary>
    IEnumerator coroutineWarp()
    {
        // Read once, before the waits; each use tests it again because it may be destroyed while
        // the coroutine sleeps.
        var sound = SoundController;
        yield return WaitSeconds.For(3f);

        InputDisableFlgV = true;
        InputDisableFlgH = true;
        InputDisableFlgM = true;
        yield return WaitSeconds.For(1f);

        EngineObject.Alive(sound)?.BgmStop();
        EngineObject.Alive(sound)?.SeWarp00Play();
        Show(GameObjectWarpLine1, true);
        Show(GameObjectWarpLine2, true);
        Show(GameObjectWarpBlack, true);
        // The X speeds set here are also the starting values of the tweens that halve them near
        // the end.
        WarpLine1SpeedX = 0.5f; WarpLine1SpeedY = 1f;
        WarpLine2SpeedX = 1f; WarpLine2SpeedY = 1.5f;
        WarpCloudSpeedX = 2f; WarpCloudSpeedY = 2f;
        WarpStart = true;
        ValueTween(GameObjectWarpLine1, 0, 1, 1, "easeInQuad", nameof(WarpLine1ColorSet));
        ValueTween(GameObjectWarpLine2, 0, 1, 1, "easeInQuad", nameof(WarpLine2ColorSet));
        ValueTween(GameObjectWarpBlack, 0, 1, 1, "easeInQuad", nameof(WarpBlackColorSet));
        MoveLocal(GameObjectCameraSystem, Vector3.Zero, 1, "easeInQuad");
        StraightenLocal(GameObjectCameraBase, 1, "easeInQuad");
        StraightenLocal(GameObjectCameraInputAngle, 1, "easeInQuad");
        MoveLocal(GameObjectMyCharaBase, new Vector3(0, -1, 0), 1, "easeInQuad");
        StraightenLocal(GameObjectMyCharaBase, 1, "easeInQuad");
        StraightenLocal(GameObjectHuman, 1, "easeInQuad");
        ValueTween(SceneObject, 80, 50, 2, "easeInQuad", nameof(FieldOfViewSet));
        Show(GameObjectAiming, false);
        Show(GameObjectCanvasJoybutton, false);
        Show(GameObjectCanvasJoybutton2, false);
        Show(GameObjectCanvasButtonPause, false);
        // A tenth longer than the one-second fades, so the black layer has reached full alpha
        // before the stage is removed.
        yield return WaitSeconds.For(1.1f);

        MoveDisableFlg = true;
        yield return WaitSeconds.For(0.5f);

        // No yield comes between here and the cloud being shown, so the removal and the swap of
        // layers fall in one frame.
        RenderSettings.Skybox = null;
        UiGame.SunFlare(false);
        var stage = SceneObject.Find("Stage");
        if (stage) SceneObject.Destroy(stage);
        Show(GameObjectWarpBlack, false);
        Show(GameObjectWarpCloud, true);
        if (MaterialOf(WarpLine1Renderer) is { } m1) SetRenderingMode(m1, RenderingMode.Fade);
        if (MaterialOf(WarpLine2Renderer) is { } m2) SetRenderingMode(m2, RenderingMode.Fade);
        ValueTween(GameObjectWarpCloud, 0, 1, 1, "easeInQuad", nameof(WarpCloudColorSet));
        ValueTween(GameObjectWarpCloud, 1, 20, 1, "easeInQuad", nameof(WarpScaleSet));
        EngineObject.Alive(sound)?.SeWarp01Play();
        yield return WaitSeconds.For(1.1f);

        RotateLocal(GameObjectCameraSystem, new Vector3(20, 0, 0), 0.5f, "easeOutQuad");
        // 450.74 is one whole turn plus 90.74 degrees. Its four seconds end about one second after
        // the coroutine does.
        ValueTween(GameObjectCameraSystem, 0, 450.74f, 4, "easeInOutQuad", nameof(CameraYAngle));
        MoveLocal(GameObjectVuvazu, new Vector3(0, 0.1f, 0), 1, "easeInQuad");
        Animation("animation,24");
        ValueTween(GameObjectWarpCloud, 1, 0.2f, 4, "easeInQuad", nameof(WarpCloudColorSet));
        yield return WaitSeconds.For(2f);

        // Started two seconds into the four-second turn, these two-second moves end together with
        // it; the pitch goes on from the 20 degrees set above.
        MoveLocal(GameObjectCameraSystem, new Vector3(3.18f, -0.85f, -0.2f), 2, "easeInQuad");
        ValueTween(GameObjectCameraSystem, 20, 9.22f, 2, "easeInOutQuad", nameof(CameraXAngle));
        RotateLocal(GameObjectVuvazu, new Vector3(0, -60.13f, 0), 1, "easeInQuad");
        MoveLocal(GameObjectWarpLine1, new Vector3(0, 0, 11), 2, "easeInQuad");
        MoveLocal(GameObjectWarpLine2, new Vector3(0, 0, 11), 2, "easeInQuad");
        MoveLocal(GameObjectWarpCloud, new Vector3(0, 0, 11), 2, "easeInQuad");
        ValueTween(GameObjectWarpLine1, WarpLine1SpeedX, WarpLine1SpeedX / 2, 2, "easeInQuad", nameof(WarpLine1SpeedXSet));
        ValueTween(GameObjectWarpLine2, WarpLine2SpeedX, WarpLine2SpeedX / 2, 2, "easeInQuad", nameof(WarpLine2SpeedXSet));
        ValueTween(GameObjectWarpCloud, WarpCloudSpeedX, WarpCloudSpeedX / 2, 2, "easeInQuad", nameof(WarpCloudSpeedXSet));
        ValueTween(GameObjectWarpCloud, 20, 50, 2, "easeInQuad", nameof(WarpScaleSet));
        Animation("animation,2");
        EngineObject.Alive(sound)?.BgmStageClearPlay();
        yield return WaitSeconds.For(1f);

        EngineObject.Alive(UiGame)?.OnStageClear();
    }

    void WarpLine1ColorSet(float value) => SetColor(WarpLine1Renderer, new Color(1, 1, 1, value));

    void WarpLine2ColorSet(float value) => SetColor(WarpLine2Renderer, new Color(1, 1, 1, value));

    void WarpCloudColorSet(float value) => SetColor(WarpCloudRenderer, new Color(1, 1, 1, value));

    void WarpBlackColorSet(float value) => SetColor(WarpBlackRenderer, new Color(0, 0, 0, value));

    /// <summary>
    /// Stretches both line layers and the cloud along local Z, though the tween is hung on the
    /// cloud alone; X and Y are written as 1.
    /// </summary>
    void WarpScaleSet(float value)
    {
        var s = new Vector3(1, 1, value);
        foreach (var layer in new[] { GameObjectWarpLine1, GameObjectWarpLine2, GameObjectWarpCloud })
            if (layer) layer.Transform.LocalScale = s;
    }

    void WarpLine1SpeedXSet(float value) => WarpLine1SpeedX = value;

    void WarpLine2SpeedXSet(float value) => WarpLine2SpeedX = value;

    void WarpCloudSpeedXSet(float value) => WarpCloudSpeedX = value;
}
