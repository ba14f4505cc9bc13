using Engine;

namespace Game;

/// <summary>
/// Runs creation work that itself loads scenes or copies templates once the scene being loaded has woken
/// all its objects (still inside the same load call, before any frame), or at once when the object was
/// not created by a scene load. The engine wakes a scene's objects in one pass, and a load or copy started
/// from inside that pass must not run in the middle of it.
/// </summary>
internal static class AfterSceneLoad
{
    public static void Run(Component owner, Action action)
    {
        var tracker = owner.Owner.GetState<Tracker>();
        tracker.Hook(owner.Owner.Scenes);
        var scene = owner.GameObject.Scene;
        if (scene is null || tracker.IsDone(scene) || !owner.Owner.Scenes.HasBuilder(scene.Name))
        {
            action();
            return;
        }

        tracker.Queue(scene, action);
    }

    private sealed class Tracker
    {
        private readonly HashSet<int> loaded = new();
        private readonly List<(int Handle, Action Action)> pending = new();
        private bool hooked;

        public void Hook(SceneManager scenes)
        {
            if (!hooked)
            {
                hooked = true;
                scenes.SceneLoaded += OnLoaded;
            }
        }

        public bool IsDone(Scene scene) => loaded.Contains(scene.Handle);

        public void Queue(Scene scene, Action action) => pending.Add((scene.Handle, action));

        private void OnLoaded(Scene scene)
        {
            loaded.Add(scene.Handle);
            for (var i = 0; i < pending.Count; i++)
            {
                if (pending[i].Handle == scene.Handle)
                {
                    var action = pending[i].Action;
                    pending.RemoveAt(i);
                    i--;
                    action();
                }
            }
        }
    }
}
