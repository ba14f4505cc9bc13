using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The start-up screen: plays the studio's logo clip, holds the final logo for 1.5 s, fades it out and loads
/// the next scene of the build in place of this one. A touch anywhere skips straight to that load, once.
/// </summary>
public sealed class QuarroLogoScene : Component
{
    /// <summary>Id of the logo's tweens.</summary>
    public const string TweenId = "QuarroLogo";

    internal VideoPlayer? videoPlayer;
    internal GameObject? finalLogo;
    internal CanvasGroup? finalLogoCanvas;
    internal GameObject? videoTexture;
    internal Routine? logoCoroutine;
    internal Wait? touchWait;
    internal int sceneIndex;
    internal bool sceneLoadStarted;
    internal int touchCount;

    private bool holdOver;
    private Func<bool>? isPlaying;
    private Func<bool>? isStopped;
    private Func<bool>? isHoldOver;

    public bool SceneLoadStarted => sceneLoadStarted;

    public override void Start()
    {
        var active = Owner.Scenes.ActiveScene;
        sceneIndex = Owner.Scenes.BuildIndexOf(active?.Name ?? GameObject.Scene?.Name);
        if (sceneIndex < 0)
        {
            sceneIndex = Owner.Scenes.BuildIndexOf(GameObject.Scene?.Name);
        }

        finalLogo?.SetActive(false);
        logoCoroutine = StartRoutine(LogoRoutine());
    }

    public override void Update()
    {
        if (sceneLoadStarted || !InputManager.ScreenTouchDownRegardless)
        {
            return;
        }

        touchCount++;
        Tweening.Kill(TweenId);
        StopRoutine(logoCoroutine);
        KillTouchWait();
        LoadNextScene();
    }

    private IEnumerator LogoRoutine()
    {
        if (videoPlayer is not null)
        {
            isPlaying ??= () => videoPlayer.IsPlaying;
            isStopped ??= () => !videoPlayer.IsPlaying;
            yield return Wait.Until(isPlaying);
            yield return Wait.Until(isStopped);
        }
        else
        {
            Owner.Log.Error("QuarroLogoScene has no logo clip; the final logo shows at once.", this);
        }

        finalLogo?.SetActive(true);
        videoTexture?.SetActive(false);
        holdOver = false;
        touchWait = Wait.JustWait(1.5f).OnComplete(() => holdOver = true);
        isHoldOver ??= () => holdOver;
        yield return Wait.Until(isHoldOver);

        finalLogoCanvas?.FadeTo(0f, 0.12f).SetId(TweenId);
        yield return Wait.Seconds(0.12f);
        Tweening.Kill(TweenId);
        KillTouchWait();
        LoadNextScene();
    }

    private void KillTouchWait()
    {
        if (touchWait is not null)
        {
            QuarroWait.Kill(touchWait);
            touchWait = null;
        }
    }

    /// <summary>Unloads this scene, then loads the one after it in the build order.</summary>
    private void LoadNextScene()
    {
        if (sceneLoadStarted)
        {
            return;
        }

        sceneLoadStarted = true;
        var scenes = Owner.Scenes;
        var own = GameObject.Scene;
        var next = sceneIndex + 1;

        // This scene goes first: the next one brings its own input and interface singletons.
        if (own is not null)
        {
            scenes.UnloadScene(own);
        }

        scenes.LoadScene(next);
    }
}
