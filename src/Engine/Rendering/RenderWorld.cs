namespace Engine.Rendering;

/// <summary>
/// The drawable state of one game instance: flat lists of the enabled renderers, cameras, virtual cameras,
/// lights, particle systems, trails and screen-effect volumes, kept up to date by the components' enable and
/// disable hooks, so the desktop iterates lists instead of searching the scene every frame. Also the frame
/// system that simulates particles (after routines and tweens) and, after the late updates, moves camera
/// brains to the live virtual camera and records trails.
/// </summary>
public sealed class RenderWorld : IPostUpdateSystem, ILateSystem
{
    private readonly List<MeshRenderer> renderers = new(256);
    private int reserved;
    private readonly Queue<MeshRenderer> prepared = new(256);
    private readonly List<MeshRenderer> found = new();
    private readonly List<Camera> cameras = new(4);
    private readonly List<VirtualCamera> virtualCameras = new(8);
    private readonly List<CameraBrain> brains = new(2);
    private readonly List<Light> lights = new(2);
    private readonly List<ParticleSystem> particleSystems = new(32);
    private readonly List<TrailRenderer> trails = new(16);
    private readonly List<PostProcessVolume> volumes = new(2);
    private GameInstance? owner;
    private long stamp;

    public static RenderWorld Of(GameInstance instance)
    {
        var world = instance.GetSystem<RenderWorld>();
        world.owner ??= instance;
        return world;
    }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>
    /// The next renderer of a copy prepared ahead of play (see <see cref="EngineObject.PrepareCopies"/>), in
    /// preparation order: the drawing backend builds its per-renderer data for it while the loading overlay
    /// or a menu is up, so the copy's first frame in play makes none. False when none is waiting.
    /// </summary>
    public bool TakePrepared([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out MeshRenderer? renderer) => prepared.TryDequeue(out renderer);

    /// <summary>
    /// Set by a drawing backend that takes the prepared renderers every frame (<see cref="TakePrepared"/>).
    /// Without one (headless runs) none are kept: the queue would hold every prepared copy for good.
    /// </summary>
    public bool KeepsPrepared { get; set; }

    /// <summary>
    /// Offers every renderer under <paramref name="root"/>, inactive ones included, to the drawing backend as
    /// <see cref="TakePrepared"/> does for prepared copies: for objects made ahead and kept switched off (a
    /// pool's spares), whose first draw would otherwise build their per-renderer data in play.
    /// </summary>
    public void PrepareDrawing(GameObject root)
    {
        if (!KeepsPrepared)
        {
            return;
        }

        found.Clear();
        root.GetComponentsInChildren(found, includeInactive: true);
        for (var i = 0; i < found.Count; i++)
        {
            prepared.Enqueue(found[i]);
        }

        found.Clear();
    }

    /// <summary>
    /// One more renderer that may be enabled (woken, or prepared ahead): the list of enabled ones has room for
    /// all of them, so a renderer enabled in play never grows it.
    /// </summary>
    internal void Reserve()
    {
        reserved++;
        if (renderers.Capacity < reserved)
        {
            renderers.EnsureCapacity(reserved);
        }
    }

    internal void Release() => reserved--;

    /// <summary>How many enabled renderers the list holds before it must grow.</summary>
    public int RendererRoom => renderers.Capacity;

    internal void NotePrepared(MeshRenderer renderer)
    {
        if (KeepsPrepared)
        {
            prepared.Enqueue(renderer);
        }
    }

    /// <summary>Enabled cameras, in ascending <see cref="Camera.Depth"/> (the drawing order).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<VirtualCamera> VirtualCameras => virtualCameras;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    public IReadOnlyList<TrailRenderer> Trails => trails;

    /// <summary>The virtual camera the brains follow (decided after the late updates; see <see cref="FindLiveVirtualCamera"/>).</summary>
    public VirtualCamera? LiveVirtualCamera { get; private set; }

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else the enabled camera with the lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                first ??= c;
                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return first;
        }
    }

    /// <summary>The first enabled light (the sun), or null.</summary>
    public Light? Sun
    {
        get
        {
            for (var i = 0; i < lights.Count; i++)
            {
                if (lights[i].IsActiveAndEnabled)
                {
                    return lights[i];
                }
            }

            return null;
        }
    }

    /// <summary>The vignette of the winning global volume (null when none is on), and that volume's weight.</summary>
    public Vignette? ActiveVignette(out float weight)
    {
        PostProcessVolume? best = null;
        for (var i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.IsActiveAndEnabled && v.IsGlobal && v.Profile is not null && (best is null || v.Priority >= best.Priority))
            {
                best = v;
            }
        }

        weight = best?.Weight ?? 0f;
        return best?.Profile is { } profile && profile.TryGetSettings<Vignette>(out var vignette) && vignette.Enabled ? vignette : null;
    }

    /// <summary>The enabled virtual camera with the highest priority (the most recently enabled on a tie).</summary>
    public VirtualCamera? FindLiveVirtualCamera()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < virtualCameras.Count; i++)
        {
            var v = virtualCameras[i];
            if (!v.IsActiveAndEnabled)
            {
                continue;
            }

            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp))
            {
                best = v;
            }
        }

        return best;
    }

    void IPostUpdateSystem.PostUpdate()
    {
        if (owner is null)
        {
            return;
        }

        var scaled = owner.Time.DeltaTime;
        var unscaled = owner.Time.UnscaledDeltaTime;
        for (var i = 0; i < particleSystems.Count; i++)
        {
            particleSystems[i].Simulate(scaled, unscaled);
        }
    }

    void ILateSystem.AfterLateUpdate()
    {
        LiveVirtualCamera = FindLiveVirtualCamera();
        for (var i = 0; i < brains.Count; i++)
        {
            brains[i].Step(LiveVirtualCamera);
        }

        for (var i = 0; i < trails.Count; i++)
        {
            trails[i].Record();
        }
    }

    internal long NextStamp() => ++stamp;

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                AddOnce(renderers, r);
                break;
            case Camera cam:
                if (!cameras.Contains(cam))
                {
                    var at = cameras.Count;
                    while (at > 0 && cameras[at - 1].Depth > cam.Depth)
                    {
                        at--;
                    }

                    cameras.Insert(at, cam);
                }

                break;
            case VirtualCamera v:
                AddOnce(virtualCameras, v);
                break;
            case CameraBrain b:
                AddOnce(brains, b);
                break;
            case Light l:
                AddOnce(lights, l);
                break;
            case ParticleSystem p:
                AddOnce(particleSystems, p);
                break;
            case TrailRenderer t:
                AddOnce(trails, t);
                break;
            case PostProcessVolume pv:
                AddOnce(volumes, pv);
                break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                SwapRemove(renderers, r);
                break;
            case Camera cam:
                cameras.Remove(cam);
                break;
            case VirtualCamera v:
                virtualCameras.Remove(v);
                break;
            case CameraBrain b:
                brains.Remove(b);
                break;
            case Light l:
                lights.Remove(l);
                break;
            case ParticleSystem p:
                SwapRemove(particleSystems, p);
                break;
            case TrailRenderer t:
                SwapRemove(trails, t);
                break;
            case PostProcessVolume pv:
                volumes.Remove(pv);
                break;
        }
    }

    /// <summary>Re-sorts the cameras by depth (call after changing a camera's depth while it is enabled).</summary>
    public void SortCameras()
    {
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    // Order does not matter in these lists (draw order is sorted by the renderer), so removal is O(1) after the search.
    private static void SwapRemove<T>(List<T> list, T item)
        where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0)
        {
            return;
        }

        var last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
