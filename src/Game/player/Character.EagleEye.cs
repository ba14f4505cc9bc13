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
    private readonly List<EnemyController> visibleEnemies = new();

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
    public void TriggerEagleEye() => StartRoutine(EagleEyeRoutine());

    /// <summary>The bullet camera of the sequence's last shot has ended.</summary>
    public void OnBulletCameraRoutineFinish() => isBulletCameraRoutineFinished = true;

    public IEnumerator EagleEyeRoutine()
    {
        if (!TutorialManager.IsTutorialFinished && TutorialManager.CurrentStep == TutorialSteps.EagleEye && TutorialManager.HasInstance)
        {
            TutorialManager.Instance.EagleEyeUsed = true;
        }

        PostProcessEffects.EagleEyeEffect(true);
        isEagleEyeInProgress = true;
        isBulletCameraRoutineFinished = false;

        while (!CanPlayAnimationFire())
        {
            yield return null;
        }

        var eyePos = HUDManager.GetCrosshairShootRay(true).Origin;
        while (true)
        {
            var target = GetClosestVisibleEnemy(eyePos);
            if (target is null || target.HeadTransform is null)
            {
                break;
            }

            var isLastEnemy = GetAllVisibleEnemies(eyePos).Count == 1;
            if (cameraLook is not null)
            {
                yield return cameraLook.EagleEyeAimRoutine(target.HeadTransform, isLastEnemy);
            }

            Fire(true, isLastEnemy);

            // The last shot's bullet camera is what brings time back to normal and reports the end. A weapon
            // that could not shoot (no muzzle, no bullet) starts none: say so, undo the slow motion and end,
            // rather than wait for it in near-frozen time for ever.
            if (isLastEnemy && !(equippedWeapon is Weapon { isBulletOnTheWay: true }))
            {
                Owner.Log.Error("The last Eagle Eye shot started no bullet camera; time goes back to normal.", this);
                Owner.Time.TimeScale = 1f;
                break;
            }

            yield return null;
            yield return null;

            if (isLastEnemy)
            {
                HUDManager.Disappear();
                while (!isBulletCameraRoutineFinished)
                {
                    yield return null;
                }

                HUDManager.Appear();
                break;
            }
        }

        isEagleEyeInProgress = false;
        yield return Wait.Seconds(0.2f);
        headshotCount = 0;
        HUDManager.SetHeadshotCount(0);
        PostProcessEffects.EagleEyeEffect(false);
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
