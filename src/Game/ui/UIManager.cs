using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The interface's manager in the permanent interface scene. It switches the panels when the game state
/// changes (panels leaving fade out first, then the new ones fade in), owns the loading overlay that covers
/// scene loads, and converts points between the world, the screen and the interface canvas.
/// <para>
/// Canvas points are world positions of the interface canvas (for the overlay canvas: screen pixels), between
/// the two corner markers. The markers are read when a conversion runs, so a resized window converts right.
/// </para>
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    internal RectTransform? botLeftPoint;
    internal RectTransform? topRightPoint;
    internal UiLoadingBlackout? loadingBlackout;
    internal List<UiPanelBase> activePanels = new();
    internal List<UiPanelBase> allPanels = new();
    internal Vector3 botLeftPos;
    internal Vector3 topRightPos;

    private Action<GameStates>? onGameStateChange;

    /// <summary>The loading overlay.</summary>
    public UiLoadingBlackout? LoadingBlackout => loadingBlackout;

    /// <summary>The panels shown now, in the order they were shown.</summary>
    public IReadOnlyList<UiPanelBase> ActivePanels => activePanels;

    /// <summary>Every panel under the manager, in hierarchy order.</summary>
    public IReadOnlyList<UiPanelBase> AllPanels => allPanels;

    /// <summary>The screen resolution as the camera manager reports it (the input's screen size without one).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Vector2 screenRes => CameraManager.HasInstance
        ? CameraManager.Instance.ScreenResolution
        : new Vector2(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight);

    public override void Awake()
    {
        base.Awake();
        onGameStateChange = OnGameStateChange;
        GameManager.OnGameStateChange += onGameStateChange;
        allPanels.Clear();
        GameObject.GetComponentsInChildren(allPanels, includeInactive: true);
        CloseAllPanels();
        RecordCorners();
        SettingsUI.ApplyStoredSwitches();
    }

    public override void OnDestroy()
    {
        if (onGameStateChange is not null && !Owner.IsQuitting)
        {
            GameManager.OnGameStateChange -= onGameStateChange;
        }
    }

    /// <summary>The first panel of a type, or null.</summary>
    public T? GetPanel<T>()
        where T : UiPanelBase
    {
        for (var i = 0; i < allPanels.Count; i++)
        {
            if (allPanels[i] is T panel)
            {
                return panel;
            }
        }

        return null;
    }

    /// <summary>Switches every panel off at once.</summary>
    public void CloseAllPanels()
    {
        for (var i = 0; i < allPanels.Count; i++)
        {
            allPanels[i].GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Fades out the shown panels that the state does not list, then (once they are gone) fades in the listed
    /// panels that are not shown yet. A panel listed for both states is left alone.
    /// </summary>
    public void SwitchUI(GameStates state)
    {
        var delay = 0f;
        for (var i = activePanels.Count - 1; i >= 0; i--)
        {
            var panel = activePanels[i];
            if (!panel.ShowsIn(state))
            {
                delay = MathF.Max(delay, panel.Disappear(0f));
                activePanels.RemoveAt(i);
            }
        }

        for (var i = 0; i < allPanels.Count; i++)
        {
            var panel = allPanels[i];
            if (panel.ShowsIn(state) && !activePanels.Contains(panel))
            {
                panel.GameObject.SetActive(true);
                panel.Appear(delay);
                activePanels.Add(panel);
            }
        }
    }

    /// <summary>Fades the overlay in; <paramref name="onComplete"/> runs once it is opaque (at once when instant).</summary>
    public static void ShowLoading(Action? onComplete, bool isInstant)
    {
        var overlay = HasInstance ? Instance.loadingBlackout : null;
        if (overlay is null)
        {
            // Without an overlay there is nothing to wait for: go on at once.
            GameInstance.Current.Log.Error("The interface has no loading overlay.");
            onComplete?.Invoke();
            return;
        }

        overlay.FadeIn(onComplete, isInstant);
    }

    /// <summary>Fades the overlay out (after its hold); it then stops blocking taps and runs <paramref name="onComplete"/>.</summary>
    public static void HideLoading(Action? onComplete, bool isInstant)
    {
        var overlay = HasInstance ? Instance.loadingBlackout : null;
        if (overlay is null)
        {
            GameInstance.Current.Log.Error("The interface has no loading overlay.");
            onComplete?.Invoke();
            return;
        }

        overlay.FadeOut(onComplete, isInstant);
    }

    /// <summary>The canvas point over a world point; points off screen or behind the camera stick to the nearest edge.</summary>
    public static Vector2 WorldToCanvas(Vector3 worldPos) => Instance?._WorldToCanvas(worldPos) ?? default;

    /// <summary>The screen pixel of a canvas point (clamped to the screen).</summary>
    public static Vector2 CanvasToScreen(Vector2 canvasPos) => Instance?._CanvasToScreen(canvasPos) ?? default;

    /// <summary>The world point <paramref name="posZ"/> in front of the main camera under a canvas point.</summary>
    public static Vector3 CanvasToWorldPos(Vector2 canvasPos, float posZ) => Instance?._CanvasToWorldPos(canvasPos, posZ) ?? default;

    /// <summary>The screen pixel of a world point, through the canvas (so it is clamped to the screen).</summary>
    public static Vector2 WorldToScreen(Vector3 worldPos) => Instance?._WorldToScreen(worldPos) ?? default;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Vector2 _WorldToCanvas(Vector3 worldPos)
    {
        RecordCorners();
        var res = screenRes;
        var s = ScreenPointOf(worldPos, res);
        var b = botLeftPos;
        var t = topRightPos;
        return new Vector2(
            b.X + ((t.X - b.X) * Clamp01Div(s.X, res.X)),
            b.Y + ((t.Y - b.Y) * Clamp01Div(s.Y, res.Y)));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Vector2 _CanvasToScreen(Vector2 canvasPos)
    {
        RecordCorners();
        var res = screenRes;
        var b = botLeftPos;
        var t = topRightPos;
        var u = t.X == b.X ? 0f : Mathx.Clamp01((canvasPos.X - b.X) / (t.X - b.X));
        var v = t.Y == b.Y ? 0f : Mathx.Clamp01((canvasPos.Y - b.Y) / (t.Y - b.Y));
        return new Vector2(u * res.X, v * res.Y);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Vector3 _CanvasToWorldPos(Vector2 canvasPos, float posZ)
    {
        var p = _CanvasToScreen(canvasPos);
        var cam = CameraManager.MainCamera;
        return cam is null ? new Vector3(p, posZ) : cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, posZ));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public Vector2 _WorldToScreen(Vector3 worldPos) => _CanvasToScreen(_WorldToCanvas(worldPos));

    private static float Clamp01Div(float a, float b) => b == 0f ? 0f : Mathx.Clamp01(a / b);

    // The main camera's screen point; a point behind the camera is pushed out to the screen edge on the side
    // it lies (the projection mirrors it, so the mirrored direction is turned back first).
    private static Vector2 ScreenPointOf(Vector3 worldPos, Vector2 res)
    {
        var cam = CameraManager.MainCamera;
        if (cam is null)
        {
            return new Vector2(worldPos.X, worldPos.Y);
        }

        var s = cam.WorldToScreenPoint(worldPos);
        var p = new Vector2(s.X, s.Y);
        if (s.Z > 0f)
        {
            return p;
        }

        var centre = res * 0.5f;
        var away = centre - p;
        if (away.LengthSquared() < 1e-6f)
        {
            away = new Vector2(0f, -1f);
        }

        return centre + (Vector2.Normalize(away) * (res.X + res.Y) * 4f);
    }

    private void RecordCorners()
    {
        if (botLeftPoint is not null && topRightPoint is not null)
        {
            botLeftPos = botLeftPoint.Transform.Position;
            topRightPos = topRightPoint.Transform.Position;
            return;
        }

        botLeftPos = Vector3.Zero;
        topRightPos = new Vector3(Owner.Input.ScreenWidth, Owner.Input.ScreenHeight, 0f);
    }

    private void OnGameStateChange(GameStates state) => SwitchUI(state);
}
