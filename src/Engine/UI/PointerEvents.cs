using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The pointer event being delivered. One instance per interface world is reused for every event: read what
/// you need during the call and do not keep the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (bottom-left origin).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The topmost tap-taking element under the pointer (what the hit test found), or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The object that received the press (the handler's object for press, release and click).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>Seconds of unscaled time since the press began.</summary>
    public float PressDuration { get; internal set; }
}

/// <summary>Receives a press that lands on the component's object or a child of it (the nearest handler up the tree gets it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press that this object received (wherever the pointer is then).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a click: press and release over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>
/// A list of listeners for an interface event (a button's click). Listeners added while the event runs are
/// called from the next run on. A copy of a template gets its own list on wake, holding what the template
/// had: add per-copy listeners in a component's Awake or Start, not on the template.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    // What a run calls: made again when the listeners change (in Awake, as a rule), not by the run after the
    // change, so a click in play makes nothing; a run under way keeps the array it started with.
    private Action[] snapshot = Array.Empty<Action>();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        snapshot = listeners.ToArray();
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
        {
            snapshot = listeners.ToArray();
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = Array.Empty<Action>();
    }

    /// <summary>Calls every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var list = snapshot;
        for (var i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                GameInstance.CurrentOrNull?.Log.Exception(e);
            }
        }
    }

    internal UiEvent Copy()
    {
        var copy = new UiEvent();
        copy.listeners.AddRange(listeners);
        copy.snapshot = copy.listeners.ToArray();
        return copy;
    }
}
