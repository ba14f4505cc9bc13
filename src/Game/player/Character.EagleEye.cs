using System.Collections;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The Eagle Eye sequence: head kills fill a counter; at the threshold the display offers a button whose
/// press swings the view to every visible enemy's head in turn and fires a guided shot at each, the last
/// one in near-frozen time behind the bullet camera.
/// </summary>
public sealed partial class Character
{
    // Room for every enemy of a wave, so a search among more enemies than before does not grow it in play.
    private readonly List<EnemyController> visibleEnemies = new(64);

    /// <summary>A bullet hit an enemy's head (a head hit kills): counts towards Eagle Eye.</summary>
    public void OnHeadshot()
    {
        if (isEagleEyeInProgress)
        {
            return;
        }

        // The tutorial's first lessons (up to the shooting explanation) do not count head kills.
        if (!TutorialManager.IsTutorialFinished && TutorialManager.CurrentStep <= TutorialSteps.ShootExplanation)
        {
            return;
        }

        headshotCount = Math.Min(headshotCount + 1, settings.EagleEyeHeadshotCount);
        HUDManager.SetHeadshotCount(headshotCount);
    }

    /// <summary>The Eagle Eye button was pressed.</summary>
    public void TriggerEagleEye() => eagleEyeHandle = StartRoutine(eagleEyeHandle, EagleEyeRoutine());

    /// <summary>The bullet camera of the sequence's last shot has ended.</summary>
    public void OnBulletCameraRoutineFinish() => isBulletCameraRoutineFinished = true;

    /// <summary>
    /// The sequence: wait until a shot may be fired, then for each visible enemy (nearest first) swing the view
    /// onto its head and fire a guided shot; after the last one, hide the display until the bullet camera is
    /// done, then end the slow-motion tint and reset the counter. One body on one handle, restarted for each
    /// press, so the sequence allocates nothing.
    /// </summary>
    public IEnumerator EagleEyeRoutine()
    {
        eagleEyeBody ??= new SteppedRoutine(EagleEyeStep);
        return eagleEyeBody.Restart();
    }

    private Routine? eagleEyeHandle;
    private SteppedRoutine? eagleEyeBody;
    private Vector3 eagleEyeFrom;
    private bool eagleEyeLastEnemy;

    private bool EagleEyeStep(ref int state, out object? wait)
    {
        wait = null;
        while (true)
        {
            switch (state)
            {
                case 0:
                    if (!TutorialManager.IsTutorialFinished && TutorialManager.CurrentStep == TutorialSteps.EagleEye && TutorialManager.HasInstance)
                    {
                        TutorialManager.Instance.EagleEyeUsed = true;
                    }

                    PostProcessEffects.EagleEyeEffect(true);
                    isEagleEyeInProgress = true;
                    isBulletCameraRoutineFinished = false;
                    state = 1;
                    continue;
                case 1:
                    if (!CanPlayAnimationFire())
                    {
                        return true;
                    }

                    eagleEyeFrom = HUDManager.GetCrosshairShootRay(true).Origin;
                    state = 2;
                    continue;
                case 2:
                {
                    var target = GetClosestVisibleEnemy(eagleEyeFrom);
                    if (target is null || target.HeadTransform is null)
                    {
                        state = 7;
                        continue;
                    }

                    eagleEyeLastEnemy = GetAllVisibleEnemies(eagleEyeFrom).Count == 1;
                    state = 3;
                    if (cameraLook is not null)
                    {
                        wait = cameraLook.EagleEyeAimRoutine(target.HeadTransform, eagleEyeLastEnemy);
                        return true;
                    }

                    continue;
                }

                case 3:
                    Fire(true, eagleEyeLastEnemy);

                    // The last shot's bullet camera is what brings time back to normal and reports the end. A
                    // weapon that could not shoot (no muzzle, no bullet) starts none: say so, undo the slow
                    // motion and end, rather than wait for it in near-frozen time for ever.
                    if (eagleEyeLastEnemy && !(equippedWeapon is Weapon { isBulletOnTheWay: true }))
                    {
                        Owner.Log.Error("The last Eagle Eye shot started no bullet camera; time goes back to normal.", this);
                        Owner.Time.TimeScale = 1f;
                        state = 7;
                        continue;
                    }

                    state = 4;
                    return true;
                case 4:
                    state = 5;
                    return true;
                case 5:
                    if (!eagleEyeLastEnemy)
                    {
                        state = 2;
                        continue;
                    }

                    HUDManager.Disappear();
                    state = 6;
                    continue;
                case 6:
                    if (!isBulletCameraRoutineFinished)
                    {
                        return true;
                    }

                    HUDManager.Appear();
                    state = 7;
                    continue;
                case 7:
                    isEagleEyeInProgress = false;
                    wait = Wait.Seconds(0.2f);
                    state = 8;
                    return true;
                default:
                    headshotCount = 0;
                    HUDManager.SetHeadshotCount(0);
                    PostProcessEffects.EagleEyeEffect(false);
                    return false;
            }
        }
    }

    /// <summary>The nearest visible enemy by head distance (list order between equals), or null.</summary>
    public EnemyController? GetClosestVisibleEnemy(Vector3 eyePos)
    {
        var all = GetAllVisibleEnemies(eyePos);
        EnemyController? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < all.Count; i++)
        {
            var d = Vector3.DistanceSquared(eyePos, all[i].HeadTransform!.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = all[i];
            }
        }

        return best;
    }

    /// <summary>
    /// The live enemies that are not a boss, in range of a bullet, and with nothing between the eye and the
    /// head, in the enemy manager's order. Fills and returns one reused list, evaluated afresh on each call.
    /// </summary>
    public IReadOnlyList<EnemyController> GetAllVisibleEnemies(Vector3 eyePos)
    {
        visibleEnemies.Clear();
        if (!EnemyManager.HasInstance)
        {
            return visibleEnemies;
        }

        // The wave's list itself, read in place (a copy of it would be garbage at every step of the sequence).
        var spawned = EnemyManager.Instance.SpawnedEnemies;
        var range = settings.BulletRange;
        for (var i = 0; i < spawned.Count; i++)
        {
            var enemy = spawned[i];
            var head = enemy.HeadTransform;
            if (enemy.IsDead || enemy.Type == EnemyType.Boss || head is null)
            {
                continue;
            }

            var headPos = head.Position;
            if (CanShootTarget(eyePos, headPos) && Vector3.DistanceSquared(eyePos, headPos) < range * range)
            {
                visibleEnemies.Add(enemy);
            }
        }

        return visibleEnemies;
    }

    /// <summary>Nothing on the layers "Obstacle" or "Floor" between the two points.</summary>
    public bool CanShootTarget(Vector3 from, Vector3 to)
    {
        var delta = to - from;
        var distance = delta.Length();
        if (distance <= 1e-5f)
        {
            return true;
        }

        return !Physics.Raycast(from, delta / distance, out _, distance, ShotMasks.ObstacleAndFloor);
    }
}
