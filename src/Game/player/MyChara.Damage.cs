using System.Collections;
using System.Numerics;
using Brightvale.Engine.Animation;
using Brightvale.Engine.Scenes;
using Brightvale.Engine.Timing;
using Brightvale.Game.Core;

namespace Brightvale.Game.Player;

// Hits on the shields, the shot-down sinking with its smoke, and the resume after a continue.
public partial class MyChara
{
    /// <summary>
    /// True from the loss of the last shield until a continue refills them. Sequences that hand the
    /// controls back check it, so they never reopen the gates under a downed craft.
    /// </summary>
    public bool IsShotDown => Params.ShieldCount <= 0;

    /// <summary>One hit. Ignored without shields, during invulnerability and once a boss is dying.</summary>
    public void DamageCalk()
    {
        if (Params.ShieldCount == 0 || DamageNowCount != 0 || NoDamageFlg) return;
        DamageNowCount = 3;
        EngineObject.Alive(SoundController)?.SeMycharaDamage00Play();
        EngineObject.Alive(SoundController)?.SeMycharaDamage01Play();
        SmokeBurst();
        Params.ShieldCount--;
        if (Params.ShieldCount == 0) StartSequence(nameof(coroutineDamage));
    }

    /// <summary>Starts the resume after the player took the continue.</summary>
    public void Contunue() => StartSequence(nameof(coroutineContunue));

    // A smoke puff placed 3.5 above the mesh in the mesh's own frame, carried along with it.
    void SmokeBurst()
    {
        if (SmokePrefab == null || !GameObjectMyCharaMesh) return;
        var smoke = SmokePrefab.Instantiate(new Vector3(0, 3.5f, 0), Quaternion.Identity);
        smoke.Transform.SetParent(GameObjectMyCharaMesh.Transform, false);
    }

    bool FlyingPlainMove() => CurrentMode == global::Brightvale.Game.Stage.MovePoint.Point.Move;

    IEnumerator coroutineDamage()
    {
        Show(GameObjectCanvasJoybutton, false);
        Show(GameObjectCanvasJoybutton2, false);
        InputDisableFlgV = true;
        InputDisableFlgH = true;
        InputDisableFlgM = true;
        Show(GameObjectAiming, false);
        if (GameObjectMyCharaInputAngle)
        {
            Tween.MoveTo(GameObjectMyCharaInputAngle, Tween.Hash("x", 0, "y", -5, "z", -5, "time", 3,
                "easetype", "easeOutCubic", "islocal", true));
        }
        if (FlyingPlainMove())
        {
            DamageMoveSpeed = MoveSpeed;
            ValueTween(SceneObject, DamageMoveSpeed, 0, 1, "easeOutCubic", nameof(iTweenMoveSpeed));
        }
        else DamageMoveSpeed = 0;

        int bursts = 0;
        yield return WaitSeconds.For(0.1f);
        while (true)
        {
            EngineObject.Alive(SoundController)?.SeMycharaDamage00Play();
            EngineObject.Alive(SoundController)?.SeMycharaDamage01Play();
            SmokeBurst();
            bursts++;
            if (bursts <= 8) yield return WaitSeconds.For(0.1f + 0.05f * bursts);
            else break;
        }
        yield return WaitSeconds.For(2f);

        // A point reached while sinking may have set a new speed: keep it for the continue.
        if (FlyingPlainMove() && MoveSpeed != 0)
        {
            DamageMoveSpeed = MoveSpeed;
            MoveSpeed = 0;
        }
        ContinueFlg = true;
    }

    IEnumerator coroutineContunue()
    {
        Params.ShieldCount = Params.ShieldMax;
        if (Params.HomingLaserCount < 50) Params.HomingLaserCount = 50;
        if (GameObjectMyCharaInputAngle)
        {
            Tween.MoveTo(GameObjectMyCharaInputAngle, Tween.Hash("position", MyCharaInputAnglePosition, "time", 3,
                "easetype", "easeOutCubic", "islocal", true));
        }
        if (DamageMoveSpeed != 0)
        {
            ValueTween(SceneObject, 0, DamageMoveSpeed, 1, "easeOutCubic", nameof(iTweenMoveSpeed));
            DamageMoveSpeed = 0;
        }
        DamageNowCount = 5;
        yield return WaitSeconds.For(0.25f);

        EngineObject.Alive(SoundController)?.SeAfterburnerOnPlay();
        yield return WaitSeconds.For(2.75f);

        // Shot down again meanwhile (or never continued properly): the controls stay with the wreck.
        if (IsShotDown) yield break;
        ClearFireButtonEdges();
        Show(GameObjectCanvasJoybutton, true);
        Show(GameObjectCanvasJoybutton2, true);
        InputDisableFlgV = false;
        InputDisableFlgH = false;
        InputDisableFlgM = false;
        Show(GameObjectAiming, true);
        DamageNowCount = 3;
    }

    void ClearFireButtonEdges()
    {
        if (Joybutton) { Joybutton.ButtonUp = false; Joybutton.ButtonDown = false; Joybutton.ButtonPress = false; }
        if (Joybutton2) { Joybutton2.ButtonUp = false; Joybutton2.ButtonDown = false; Joybutton2.ButtonPress = false; }
    }

    void iTweenMoveSpeed(float value) => MoveSpeed = value;
}
