/*
 * Holds three scene singletons that change settings shared by the whole game: the active scene,
 * the distance fog and the physics gravity. The environment one acts by itself through a routine
 * begun in Start, while fog and gravity change only when their methods are called. Fog calls write
 * straight through and keep nothing, whereas gravity remembers the value found in Awake and can
 * move towards a target with a tween.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>In an environment scene: a quarter second after its first frame it makes its scene the active one.</summary>
public sealed class EnvironmentManager : MonoSingleton<EnvironmentManager>
{
    public override void Start() => StartRoutine(ActivateScene());

    /// <summary>Replaces the environment scene.</summary>
    public static void LoadEnvironment(string sceneName) => LoadingManager.LoadEnvironment(sceneName);

    private IEnumerator ActivateScene()
    {
        yield return RoutineWait.Seconds(0.25f);
        // An object that belongs to no scene leaves the active scene as it was.
        if (GameObject.Scene is { } scene)
        {
            Owner.Scenes.SetActiveScene(scene);
        }
    }
}

/// <summary>Sets the distance fog of the view.</summary>
public sealed class FogManager : MonoSingleton<FogManager>
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public static Camera? cam => CameraManager.MainCamera;

    /// <summary>
    /// No earlier fog values are stored, so a caller that wants them back must keep them.
    /// </summary>
    public void SetFog(float fogStartDistance, float fogEndDistance, Color fogColor)
    {
        var s = RenderSettings.Of(Owner);
        s.FogColor = fogColor;
        s.FogStartDistance = fogStartDistance;
        s.FogEndDistance = fogEndDistance;
    }

    public void SetFogColor(Color fogColor) => RenderSettings.Of(Owner).FogColor = fogColor;

    public void SetFogStartDistance(float fogStartDistance) => RenderSettings.Of(Owner).FogStartDistance = fogStartDistance;

    public void SetFogEndDistance(float fogEndDistance) => RenderSettings.Of(Owner).FogEndDistance = fogEndDistance;
}

/// <summary>Changes the physics gravity at once or over time, and puts it back to the gravity found on creation.</summary>
public sealed class GravityManager : MonoSingleton<GravityManager>
{
    internal Vector3 defaultGravity;
    internal Vector3 startGravity;
    internal Vector3 targetGravity;
    internal Tween? gravityTween;

    public Vector3 DefaultGravity => defaultGravity;

    public override void Awake()
    {
        base.Awake();
        // Read once, so gravity changed before this point becomes the value that ResetGravity
        // restores.
        defaultGravity = Physics.Gravity;
    }

    public void ChangeGravity(Vector3 gravityValue, bool isInstant, float duration)
    {
        if (isInstant)
        {
            // A tween left running would overwrite the instant value on its next step.
            KillGravityTween();
            Physics.Gravity = gravityValue;
            return;
        }

        StartChange(gravityValue, duration);
    }

    public void ResetGravity(bool isInstant, float duration)
    {
        KillGravityTween();
        if (isInstant)
        {
            Physics.Gravity = defaultGravity;
            return;
        }

        StartChange(defaultGravity, duration);
    }

    public void KillGravityTween()
    {
        gravityTween?.Kill();
        gravityTween = null;
    }

    private void StartChange(Vector3 target, float duration)
    {
        // Starting from the live gravity lets a change begun midway continue without a jump.
        startGravity = Physics.Gravity;
        targetGravity = target;
        // The lambda reads both fields at each step: from Y -10 to -2, t = 0.25 gives -10 + 8 ×
        // 0.25 = -8.
        gravityTween = Tweening.Float(0f, 1f, duration, t => Physics.Gravity = startGravity + ((targetGravity - startGravity) * Mathx.Clamp01(t)))
            .SetTarget(this);
    }
}
