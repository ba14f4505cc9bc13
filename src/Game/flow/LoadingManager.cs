using Engine;

namespace Game;

/// <summary>
/// Lives in the boot scene. On creation it sets the frame rate, and loads additively the permanent scenes,
/// the environment scene and the game scene (each only when not open already). During play it replaces the
/// content scene (every level attempt) or, on request, the environment.
/// </summary>
public sealed class LoadingManager : MonoSingleton<LoadingManager>
{
    internal List<string> permanentScenes = new();
    internal string initialScene = GameScenes.GameScene;
    internal List<string> environmentScenes = new();
    internal string initialEnvironmentScene = GameScenes.Environment;

    internal string currentScene = string.Empty;
    internal string currentEnvironmentScene = string.Empty;

    public string CurrentScene => currentScene;

    public string CurrentEnvironmentScene => currentEnvironmentScene;

    public override void Awake()
    {
        base.Awake();
        Owner.Time.TargetFrameRate = 60;

        // The engine's input tracks one pointer only, so there is no multi-touch to turn off.
        if (SettingsManager.DevMode)
        {
            DebugConsole.Initialize();
        }

        AfterSceneLoad.Run(this, LoadStartupScenes);
    }

    private void LoadStartupScenes()
    {
        var scenes = Owner.Scenes;
        for (var i = 0; i < permanentScenes.Count; i++)
        {
            if (!IsSceneOpen(permanentScenes[i]))
            {
                scenes.LoadScene(permanentScenes[i]);
            }
        }

        currentEnvironmentScene = initialEnvironmentScene;
        if (!IsSceneOpen(currentEnvironmentScene))
        {
            scenes.LoadScene(currentEnvironmentScene);
        }

        currentScene = initialScene;
        if (!IsSceneOpen(currentScene))
        {
            scenes.LoadScene(currentScene);
        }
    }

    /// <summary>Replaces the content scene: its pooled objects go back to their pool, it unloads, the named one loads.</summary>
    public static void LoadScene(string name) => Instance?.ReplaceScene(name);

    /// <summary>Replaces the environment scene.</summary>
    public static void LoadEnvironment(string name) => Instance?.ReplaceEnvironment(name);

    /// <summary>True when a loaded scene has exactly that name.</summary>
    public bool IsSceneOpen(string name) => Owner.Scenes.GetScene(name) is not null;

    private void ReplaceScene(string name)
    {
        if (!string.IsNullOrWhiteSpace(currentScene))
        {
            ObjectPooler.CallAllPooledObjects(currentScene, true);

            // Unloading destroys the old copy at once, so its singletons are gone before the new copy registers.
            Owner.Scenes.UnloadScene(currentScene);
        }

        currentScene = name;
        Owner.Scenes.LoadScene(name);
    }

    private void ReplaceEnvironment(string name)
    {
        if (!string.IsNullOrWhiteSpace(currentEnvironmentScene))
        {
            if (GameObject.Scene is { } own)
            {
                Owner.Scenes.SetActiveScene(own);
            }

            Owner.Scenes.UnloadScene(currentEnvironmentScene);
        }

        currentEnvironmentScene = name;
        Owner.Scenes.LoadScene(name);
    }
}
