using Engine;

namespace Game;

/// <summary>
/// Base of everything the <see cref="ObjectPooler"/> hands out. The pool calls <see cref="Activate"/> when it
/// hands a copy out (the object turns active, then <see cref="Init"/>); the user calls
/// <see cref="Deactivate"/> when done (then <see cref="CleanUp"/>, and the copy goes back under the pool,
/// inactive). Override <see cref="Init"/> and <see cref="CleanUp"/> to start and reset a copy's own behaviour.
/// </summary>
public class PoolableObject : Component
{
    /// <summary>Authored: an active copy with this flag stays out when a scene is left.</summary>
    internal bool dontCallbackToPool;

    // The pool that made this copy (null for a template).
    internal ObjectPooler? pool;

    /// <summary>Invoked once at the next return, with this copy, then cleared.</summary>
    public Action<PoolableObject>? OnDeactivate;

    /// <summary>An active copy with this flag is not called back when a scene is left.</summary>
    public bool DontCallbackToPool
    {
        get => dontCallbackToPool;
        set => dontCallbackToPool = value;
    }

    /// <summary>True while the copy is taken out of the pool.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Called when the copy is taken; does nothing here.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Called when the copy is returned; does nothing here.</summary>
    public virtual void CleanUp()
    {
    }

    /// <summary>Hand-out: the object turns active (its enable hooks run), then <see cref="Init"/>.</summary>
    public void Activate()
    {
        GameObject.SetActive(true);
        Init();
        IsActive = true;
    }

    /// <summary>
    /// The return to the pool: <see cref="OnDeactivate"/> (once), <see cref="CleanUp"/>, back under the pool
    /// keeping the world placement, inactive. Calling it on a copy already in the pool runs the steps again.
    /// </summary>
    public void Deactivate()
    {
        IsActive = false;
        OnDeactivate?.Invoke(this);
        CleanUp();
        var owner = pool.Alive() ? pool : (ObjectPooler.HasInstance ? ObjectPooler.Instance : null);
        if (owner is not null)
        {
            Transform.SetParent(owner.Transform, true);
        }

        GameObject.SetActive(false);
        OnDeactivate = null;
    }
}
