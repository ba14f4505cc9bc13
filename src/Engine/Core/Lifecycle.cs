/*
 * Moves components through wake, enable, start, update, disable and destroy, using flags stored on
 * the components and objects themselves to keep a hook from running twice. An added component
 * wakes at once, or when the outermost deferral ends, and waits in two queues: one that RunStarts
 * drains and one that Commit drains into the update lists. Since the run loops skip a component
 * that has not started, it needs both steps before its first update. Destruction marks objects at
 * once but runs their hooks in Commit, unless the immediate methods are used. Hooks may call back
 * into this class, so flags are set before hooks run and queues are copied before they are walked.
 */
namespace Engine;

/// <summary>
/// Component bookkeeping of one instance: wake-up, enable and disable, the update lists in creation order,
/// pending starts, and the deferred commit of creations and destructions.
/// </summary>
internal sealed class Lifecycle
{
    private readonly GameInstance owner;
    /// <summary>
    /// This list and the next two change only in Commit, so an update may create or destroy
    /// components without shifting the loop that is calling it.
    /// </summary>
    private readonly List<Component> updateList = new(256);
    private readonly List<Component> lateList = new(64);
    private readonly List<Component> fixedList = new(64);
    private readonly List<Component> pendingRegister = new(64);
    /// <summary>
    /// A component can wait here over many RunStarts calls, until it is awake, active and enabled,
    /// or destroyed.
    /// </summary>
    private readonly List<Component> pendingStart = new(64);
    private readonly List<Component> startBuffer = new(64);
    private readonly List<Component> deferredAwake = new(64);
    /// <summary>
    /// Spare batch lists for reuse. Nested deferrals can have several batches in progress at once,
    /// so a single shared buffer would not do.
    /// </summary>
    private readonly Stack<List<Component>> wakeBatches = new();
    private readonly List<EngineObject> pendingDestroy = new(32);
    private readonly List<EngineObject> destroyBuffer = new(32);
    /// <summary>
    /// Nesting count: each BeginDeferredAwake needs its EndDeferredAwake, or later components would
    /// stay queued and never wake.
    /// </summary>
    private int deferDepth;
    /// <summary>
    /// Lets Commit skip scanning the lists when no component was torn down since the last one.
    /// </summary>
    private bool anyDestroyed;

    public Lifecycle(GameInstance owner)
    {
        this.owner = owner;
    }

    public int UpdateCount => updateList.Count;

    public void BeginDeferredAwake() => deferDepth++;

    /// <summary>
    /// Only the outermost call wakes anything: with two begins, the first end lowers the depth from
    /// 2 to 1 and returns, and the second reaches 0 and runs the batch.
    /// </summary>
    public void EndDeferredAwake()
    {
        deferDepth--;
        if (deferDepth > 0)
        {
            return;
        }

        if (deferredAwake.Count == 0)
        {
            return;
        }

        // Wake in creation order. A component may load a scene or copy a template while waking: that
        // nested build queues into the (now empty) shared list and wakes its own batch, so this batch is
        // taken out first and nothing wakes twice.
        var batch = wakeBatches.Count > 0 ? wakeBatches.Pop() : new List<Component>(deferredAwake.Count);
        batch.AddRange(deferredAwake);
        deferredAwake.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            // Cleared one component at a time. Those further down the batch keep the flag, so if
            // this one's Awake activates their object, PropagateActive leaves them to this loop
            // and the order holds.
            c.AwakeQueued = false;
            // A component on an inactive object is passed over here and wakes in PropagateActive
            // when its object becomes active.
            if (!c.Awoken && !c.DestroyRequested && c.GameObject.ActiveInHierarchy)
            {
                Wake(c);
            }
        }

        batch.Clear();
        wakeBatches.Push(batch);
    }

    public void OnComponentAdded(Component c)
    {
        var go = c.GameObject;
        // Parts of a template are never queued, so their hooks do not run.
        if (go.IsTemplate || go.Scene is null)
        {
            return;
        }

        // Queued even when the object is inactive; the run loops and RunStarts check activity
        // themselves.
        pendingRegister.Add(c);
        pendingStart.Add(c);
        if (deferDepth > 0)
        {
            c.AwakeQueued = true;
            deferredAwake.Add(c);
            return;
        }

        if (go.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    public void OnEnabledChanged(Component c)
    {
        // Before waking, or while inactive, a change of Enabled needs no hook: Wake or
        // PropagateActive reads the current value later.
        if (!c.Awoken || c.AwakeQueued || c.DestroyRequested || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, Hook.Enable);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, Hook.Disable);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below an object and runs wake, enable and disable hooks.</summary>
    public void PropagateActive(GameObject go, bool parentActive)
    {
        // The parent's state is passed in rather than read, because the recursion hands each child
        // the value just computed for its parent.
        var now = parentActive && go.ActiveSelf && !go.IsTemplate && go.Scene is not null && !go.Destroyed;
        if (now != go.ActiveInHierarchy)
        {
            go.SetActiveInHierarchyFlag(now);
            var list = go.ComponentList;
            // Indexed with a live Count because a hook may add or remove components, which would
            // make a foreach over the list throw.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is Transform || c.AwakeQueued || c.DestroyRequested)
                {
                    continue;
                }

                if (now)
                {
                    if (!c.Awoken)
                    {
                        // Catches a component attached while its object was a template or had no
                        // scene, which OnComponentAdded did not queue. One already registered or
                        // still waiting must not be queued a second time.
                        if (!c.Registered && !pendingRegister.Contains(c))
                        {
                            pendingRegister.Add(c);
                            pendingStart.Add(c);
                        }

                        Wake(c);
                    }
                    else if (c.Enabled && !c.EnabledCalled)
                    {
                        c.EnabledCalled = true;
                        Invoke(c, Hook.Enable);
                    }
                }
                else
                {
                    if (c.EnabledCalled)
                    {
                        c.EnabledCalled = false;
                        Invoke(c, Hook.Disable);
                    }

                    // Runs for disabled components too. Switching off only the component, through
                    // OnEnabledChanged, leaves its routines running.
                    owner.Routines.StopAll(c);
                }
            }
        }

        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            PropagateActive(children[i].GameObject, now);
        }
    }

    public void RequestDestroy(EngineObject obj)
    {
        if (obj.DestroyRequested)
        {
            return;
        }

        if (obj is Transform t)
        {
            RequestDestroy(t.GameObject);
            return;
        }

        // With A holding B and B holding C, the queue becomes A, C, B. Tearing down A also takes C
        // and B, and their own entries then return early because they are already destroyed.
        pendingDestroy.Add(obj);
        MarkRequested(obj, queueChildren: true);
    }

    /// <summary>Destroys at once (scene unload): hooks run now and the object leaves its scene.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.Destroyed)
        {
            return;
        }

        // Children are marked but not queued, since the teardown below reaches them right away.
        MarkRequested(go);
        Teardown(go);
    }

    /// <summary>Destroys an object or a component now (hooks run at once).</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            // Must come before the Component case: a Transform is a component too, and would
            // otherwise be torn down alone, leaving its object behind.
            case Transform t:
                DestroyNow(t.GameObject);
                break;
            case GameObject go:
                DestroyNow(go);
                break;
            case Component c when !c.Destroyed:
                TeardownComponent(c);
                c.GameObject.RemoveComponentFromList(c);
                break;
        }
    }

    /// <summary>Runs pending Start calls of components that are now active and enabled.</summary>
    public void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // Works on a copy, so components added by a Start hook land in pendingStart and wait for
        // the next call.
        startBuffer.Clear();
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        for (var i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            if (c.Destroyed || c.DestroyRequested || c.Started)
            {
                continue;
            }

            if (c.Awoken && c.IsActiveAndEnabled)
            {
                // Set before the hook, so a Start that throws is logged and not tried again.
                c.Started = true;
                Invoke(c, Hook.Start);
            }
            else
            {
                pendingStart.Add(c);
            }
        }

        startBuffer.Clear();
    }

    public void RunUpdates()
    {
        var list = updateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                // Caught per component, so one failure does not stop the others; the failing
                // component stays in the list and is called again next time.
                try
                {
                    c.Update();
                }
                catch (Exception e)
                {
                    owner.Log.Exception(e, c);
                }
            }
        }
    }

    public void RunLateUpdates()
    {
        var list = lateList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.LateUpdate();
                }
                catch (Exception e)
                {
                    owner.Log.Exception(e, c);
                }
            }
        }
    }

    public void RunFixedUpdates()
    {
        var list = fixedList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.FixedUpdate();
                }
                catch (Exception e)
                {
                    owner.Log.Exception(e, c);
                }
            }
        }
    }

    /// <summary>Commits this frame's destructions (hooks run) and registrations (updates begin next frame).</summary>
    public void Commit()
    {
        // Destroying may request more destruction; loop until settled.
        while (pendingDestroy.Count > 0)
        {
            destroyBuffer.Clear();
            destroyBuffer.AddRange(pendingDestroy);
            // Emptied before any hook runs, so what the hooks request is collected for another
            // pass of the outer loop.
            pendingDestroy.Clear();
            for (var i = 0; i < destroyBuffer.Count; i++)
            {
                var obj = destroyBuffer[i];
                if (obj is GameObject go)
                {
                    Teardown(go);
                }
                else if (obj is Component c && !c.Destroyed)
                {
                    TeardownComponent(c);
                    c.GameObject.RemoveComponentFromList(c);
                }
            }

            destroyBuffer.Clear();
        }

        if (anyDestroyed)
        {
            anyDestroyed = false;
            // RemoveAll keeps the order of the survivors, which preserves the update order.
            updateList.RemoveAll(static c => c.Destroyed);
            lateList.RemoveAll(static c => c.Destroyed);
            fixedList.RemoveAll(static c => c.Destroyed);
            pendingStart.RemoveAll(static c => c.Destroyed);
        }

        if (pendingRegister.Count > 0)
        {
            for (var i = 0; i < pendingRegister.Count; i++)
            {
                var c = pendingRegister[i];
                // Skips components that were added and destroyed before this commit.
                if (c.Destroyed || c.Registered)
                {
                    continue;
                }

                c.Registered = true;
                // The lists are independent: a component with both the Update and LateUpdate flags
                // goes into two of them.
                if ((c.Hooks & Component.HookFlags.Update) != 0)
                {
                    updateList.Add(c);
                }

                if ((c.Hooks & Component.HookFlags.LateUpdate) != 0)
                {
                    lateList.Add(c);
                }

                if ((c.Hooks & Component.HookFlags.FixedUpdate) != 0)
                {
                    fixedList.Add(c);
                }
            }

            pendingRegister.Clear();
        }
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Invoke(c, Hook.Awake);
        // Everything is checked again because Awake may have disabled or destroyed the component
        // or deactivated its object. It may also have toggled the object off and on, in which case
        // PropagateActive has already run OnEnable.
        if (c.Enabled && !c.EnabledCalled && !c.DestroyRequested && c.GameObject.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Invoke(c, Hook.Enable);
        }
    }

    private void MarkRequested(EngineObject obj, bool queueChildren = false)
    {
        // Takes effect before any teardown: GetComponent already passes over marked components.
        obj.DestroyRequested = true;
        if (obj is GameObject go)
        {
            var comps = go.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                comps[i].DestroyRequested = true;
            }

            var children = go.Transform.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                MarkRequested(child, queueChildren);

                // A child counts as absent from now on, so it goes at the commit even when it is moved out
                // from under its parent before then (it would otherwise linger, absent but never torn down).
                if (queueChildren)
                {
                    pendingDestroy.Add(child);
                }
            }
        }
    }

    private void Teardown(GameObject go)
    {
        // A destroy hook that unloads its own scene or destroys its own object again must not tear it down twice.
        if (go.Destroyed || go.TearingDown)
        {
            return;
        }

        go.TearingDown = true;
        // Children first, so a parent's destroy hook still sees a consistent (if emptied) tree.
        var children = go.Transform.ChildList;
        // Runs backwards so that a child leaving the list as it detaches does not shift the
        // indexes still to be visited.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            Teardown(children[i].GameObject);
        }

        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            TeardownComponent(comps[i]);
        }

        // Set only after the component hooks, which therefore still find the object attached to
        // its parent or scene.
        go.Destroyed = true;
        go.SetActiveInHierarchyFlag(false);
        if (go.Transform.Parent is null)
        {
            go.Scene?.RemoveRoot(go);
        }
        else
        {
            go.Transform.DetachForDestroy();
        }

        owner.NotifyDestroyed(go);
    }

    private void TeardownComponent(Component c)
    {
        if (c.Destroyed || c.TearingDown)
        {
            return;
        }

        c.TearingDown = true;
        c.DestroyRequested = true;
        // OnDisable comes before OnDestroy, and only if OnEnable was called without a matching
        // OnDisable since.
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, Hook.Disable);
        }

        owner.Routines.StopAll(c);
        // A component that never woke gets no OnDestroy, so that hook can rely on Awake having
        // been called.
        if (c.Awoken && c is not Transform)
        {
            Invoke(c, Hook.Destroy);
        }

        c.Destroyed = true;
        anyDestroyed = true;
        owner.NotifyDestroyed(c);
    }

    private enum Hook
    {
        Awake,
        Enable,
        Start,
        Disable,
        Destroy,
    }

    /// <summary>
    /// Exceptions are logged and go no further, and the flags set by the caller stand: after an
    /// Awake that throws, the component still counts as awake and goes on to OnEnable and Start.
    /// </summary>
    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    c.Awake();
                    break;
                case Hook.Enable:
                    c.OnEnable();
                    break;
                case Hook.Start:
                    c.Start();
                    break;
                case Hook.Disable:
                    c.OnDisable();
                    break;
                case Hook.Destroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            owner.Log.Exception(e, c);
        }
    }
}
