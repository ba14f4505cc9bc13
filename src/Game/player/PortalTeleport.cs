using System.Collections;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A trigger volume that takes the player to another scene: when a collider tagged "Player" enters it, the
/// loading screen comes up with the destination's name, fades in (linear, game time), the open scenes are
/// replaced by <see cref="sceneToLoad"/>, and the screen fades out again; then the portal and its screen
/// switch themselves off.
/// The portal and its loading screen outlive the scenes they replace (they move to the persistent scene),
/// or the fade back could never run. Touch play never moves the player into one; the demonstration range
/// has one to try.
/// </summary>
public sealed class PortalTeleport : Component
{
    public const string PlayerTag = "Player";

    internal string displayName = string.Empty;
    internal string sceneToLoad = string.Empty;
    internal GameObject? loadingScreen;
    internal CanvasGroup? canvasGroup;
    internal Text? sceneText;
    internal float fadeDuration = 1f;

    private bool teleporting;

    /// <summary>True from the player's entry until the portal has switched itself off.</summary>
    public bool IsTeleporting => teleporting;

    public override void Start()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (teleporting || !other.GameObject.CompareTag(PlayerTag))
        {
            return;
        }

        teleporting = true;
        StartRoutine(Teleport());
    }

    private IEnumerator Teleport()
    {
        var scenes = Owner.Scenes;
        scenes.DontDestroyOnLoad(GameObject);
        if (loadingScreen is not null)
        {
            scenes.DontDestroyOnLoad(loadingScreen);
            loadingScreen.SetActive(true);
        }

        if (sceneText is not null)
        {
            sceneText.Value = displayName;
        }

        if (canvasGroup is not null)
        {
            canvasGroup.BlocksRaycasts = true;
            yield return canvasGroup.FadeTo(1f, fadeDuration).SetEase(Ease.Linear);
        }

        for (var i = scenes.LoadedCount - 1; i >= 0; i--)
        {
            var scene = scenes.GetLoadedScene(i);
            if (scene.Name != SceneManager.PersistentSceneName)
            {
                scenes.UnloadScene(scene);
            }
        }

        if (scenes.LoadScene(sceneToLoad) is { } loaded)
        {
            scenes.SetActiveScene(loaded);
        }

        // The new scene's objects start on the next frame: loading is done once that frame has run.
        yield return null;
        if (canvasGroup is not null)
        {
            yield return canvasGroup.FadeTo(0f, fadeDuration).SetEase(Ease.Linear);
            canvasGroup.BlocksRaycasts = false;
        }

        // The screen goes with the portal: nothing of either is left drawing or taking taps.
        loadingScreen?.SetActive(false);
        teleporting = false;
        GameObject.SetActive(false);
    }
}
