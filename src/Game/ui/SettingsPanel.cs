using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The player's settings, over everything else: pages of rows (sliders, switches, choices, keys) chosen by
/// tabs, opened from the main menu's gear and from the pause menu. Every row writes its setting as it is
/// changed, so the change is felt at once and kept. It fades on real time and, while open, takes every press.
/// </summary>
public sealed class SettingsPanel : MonoSingleton<SettingsPanel>
{
    internal CanvasGroup? group;
    internal readonly List<GameObject> pages = new();
    internal readonly List<Image> tabFaces = new();
    internal readonly List<SettingsRow> rows = new();
    internal Color tabOn;
    internal Color tabOff;

    private Tween? fade;
    private Func<float>? getAlpha;
    private Action<float>? setAlpha;
    private Action? refresh;
    private PlayerSettings? listening;
    private int page;

    public bool IsOpen { get; private set; }

    /// <summary>The page shown (index into the tabs).</summary>
    public int Page => page;

    /// <summary>Opens the panel, if there is one.</summary>
    public static void Show()
    {
        if (HasInstance)
        {
            Instance.Open();
        }
    }

    public override void Awake()
    {
        base.Awake();
        getAlpha = () => group?.Alpha ?? 0f;
        setAlpha = a =>
        {
            if (group is not null)
            {
                group.Alpha = a;
            }
        };
        refresh = RefreshRows;
    }

    public override void Start()
    {
        listening = PlayerSettings.Of(Owner);
        listening.Apply();
        listening.Changed += refresh;
        listening.Keys.Changed += refresh;
        ShowPage(0);
        SetOpen(false, true);
    }

    /// <summary>The pause key (or a controller's back) closes the panel, unless a row holds the input.</summary>
    public override void Update()
    {
        if (IsOpen && !IsCapturing && UiPausePanel.BackPressed(Owner, true))
        {
            Close();
        }
    }

    public override void OnDestroy()
    {
        if (listening is not null)
        {
            listening.Changed -= refresh;
            listening.Keys.Changed -= refresh;
            listening = null;
        }

        base.OnDestroy();
    }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        RefreshRows();
        SetOpen(true, false);
        Owner.Log.Info("settings opened");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].OnPanelClosed();
        }

        SetOpen(false, false);
    }

    /// <summary>Shows one page and lights its tab.</summary>
    public void ShowPage(int index)
    {
        if (pages.Count == 0)
        {
            return;
        }

        page = Math.Clamp(index, 0, pages.Count - 1);
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
        }

        for (var i = 0; i < tabFaces.Count; i++)
        {
            tabFaces[i].Color = i == page ? tabOn : tabOff;
        }

        RefreshRows();
    }

    /// <summary>Every setting and key back to its default.</summary>
    public void ResetAll()
    {
        var settings = PlayerSettings.Of(Owner);
        if (page == pages.Count - 1 && pages.Count > 1)
        {
            // The keys page resets the keys only; the other pages reset the settings.
            settings.Keys.ResetToDefaults();
        }
        else
        {
            settings.ResetToDefaults();
        }

        RefreshRows();
    }

    /// <summary>Whether some row waits for a key or holds a drag (the pause key then belongs to it).</summary>
    public bool IsCapturing
    {
        get
        {
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].IsCapturing)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private void RefreshRows()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Alive())
            {
                rows[i].Refresh();
            }
        }
    }

    private void SetOpen(bool open, bool instant)
    {
        IsOpen = open;
        if (group is null)
        {
            return;
        }

        group.BlocksRaycasts = open;
        group.Interactable = open;
        fade?.Kill();
        if (instant)
        {
            group.Alpha = open ? 1f : 0f;
            return;
        }

        if (open)
        {
            // A group at alpha 0 takes no presses: the open panel must hold them from its first frame.
            group.Alpha = MathF.Max(group.Alpha, 0.01f);
        }

        fade = Tweening.To(getAlpha!, setAlpha!, open ? 1f : 0f, open ? 0.18f : 0.14f).SetUpdate(true).SetTarget(this);
    }
}

/// <summary>One row of the settings panel: shows its setting and changes it.</summary>
public abstract class SettingsRow : Component
{
    internal Text? valueText;

    /// <summary>Whether the row holds the input (a key being chosen, a slider being dragged).</summary>
    public virtual bool IsCapturing => false;

    /// <summary>Shows the setting's current value.</summary>
    public abstract void Refresh();

    /// <summary>The panel closes: let go of any capture.</summary>
    public virtual void OnPanelClosed()
    {
    }

    /// <summary>Sets the value text only when it changed, so an idle panel formats nothing.</summary>
    protected void ShowValue(string text)
    {
        if (valueText is not null && valueText.Value != text)
        {
            valueText.Value = text;
        }
    }
}

/// <summary>
/// A slider over a number: a press on the track sets the value under the pointer and dragging follows it
/// until the button is let go; the minus and plus buttons step it. Values snap to <see cref="step"/>.
/// </summary>
public sealed class SliderRow : SettingsRow, IPointerDownHandler
{
    internal RectTransform? track;
    internal Image? fill;
    internal RectTransform? knob;
    internal float min;
    internal float max = 1f;
    internal float step = 0.01f;
    internal Func<float>? getter;
    internal Action<float>? setter;
    internal Func<float, string>? format;

    private bool dragging;
    private float shown = float.NaN;

    public override bool IsCapturing => dragging;

    public float Value => getter?.Invoke() ?? min;

    public void OnPointerDown(PointerEventData eventData)
    {
        dragging = true;
        SetFromScreen(eventData.Position);
    }

    public override void Update()
    {
        if (!dragging)
        {
            return;
        }

        var input = Owner.Input;
        if (!input.GetMouseButton(0))
        {
            dragging = false;
            return;
        }

        SetFromScreen(input.MousePosition);
    }

    public override void OnPanelClosed() => dragging = false;

    public override void OnDisable() => dragging = false;

    /// <summary>One step down (<paramref name="direction"/> -1) or up (+1).</summary>
    public void Step(int direction) => Set(Value + (direction * step));

    public void Set(float value)
    {
        if (setter is null)
        {
            return;
        }

        var v = Math.Clamp(value, min, max);
        if (step > 0f)
        {
            v = min + (MathF.Round((v - min) / step) * step);
            v = Math.Clamp(v, min, max);
        }

        setter(v);
        Refresh();
    }

    public override void Refresh()
    {
        var v = Value;
        if (v == shown)
        {
            return;
        }

        shown = v;
        var t = max > min ? Mathx.Clamp01((v - min) / (max - min)) : 0f;
        if (fill is not null)
        {
            fill.FillAmount = t;
        }

        if (knob is not null && track is not null)
        {
            var width = track.Rect.Width;
            knob.AnchoredPosition = new Vector2((t - 0.5f) * width, 0f);
        }

        ShowValue(format is null ? v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : format(v));
    }

    private void SetFromScreen(Vector2 screen)
    {
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, screen, null, out var local))
        {
            return;
        }

        var width = track.Rect.Width;
        if (width <= 0f)
        {
            return;
        }

        var t = Mathx.Clamp01((local.X - track.Rect.X) / width);
        Set(min + (t * (max - min)));
    }
}

/// <summary>An on / off switch.</summary>
public sealed class ToggleRow : SettingsRow
{
    internal Image? face;
    internal RectTransform? knob;
    internal Color onColor;
    internal Color offColor;
    internal Func<bool>? getter;
    internal Action<bool>? setter;

    public bool IsOn => getter?.Invoke() ?? false;

    public void Toggle()
    {
        setter?.Invoke(!IsOn);
        Refresh();
    }

    public override void Refresh()
    {
        var on = IsOn;
        if (face is not null)
        {
            face.Color = on ? onColor : offColor;
        }

        if (knob is not null)
        {
            knob.AnchoredPosition = new Vector2(on ? 42f : -42f, 0f);
        }

        ShowValue(on ? "ON" : "OFF");
    }
}

/// <summary>One of a few named choices, stepped with arrows (wrapping round).</summary>
public sealed class ChoiceRow : SettingsRow
{
    internal string[] names = [];
    internal Func<int>? getter;
    internal Action<int>? setter;

    public int Index => getter?.Invoke() ?? 0;

    public void Step(int direction)
    {
        if (names.Length == 0)
        {
            return;
        }

        var next = ((Index + direction) % names.Length + names.Length) % names.Length;
        setter?.Invoke(next);
        Refresh();
    }

    public override void Refresh()
    {
        var i = Index;
        ShowValue(i >= 0 && i < names.Length ? names[i] : string.Empty);
    }
}

/// <summary>
/// The key of one action: a click waits for the next key (Esc gives up), which is taken unless another
/// action holds it; then the row names the holder for a moment instead.
/// </summary>
public sealed class KeyRow : SettingsRow
{
    internal KeyAction action;
    internal Image? face;
    internal Color idleColor;
    internal Color waitingColor;
    internal Color refusedColor;
    internal Text? note;

    private bool waiting;
    private double noteUntil;
    private bool waitStartedThisFrame;

    public override bool IsCapturing => waiting;

    /// <summary>What the last attempt said ("" when it was taken).</summary>
    public string Note => note?.Value ?? string.Empty;

    public void BeginCapture()
    {
        waiting = true;
        waitStartedThisFrame = true;
        SetNote(string.Empty, 0f);
        Refresh();
    }

    public override void OnPanelClosed()
    {
        waiting = false;
        Refresh();
    }

    public override void Update()
    {
        if (noteUntil > 0d && Owner.Time.UnscaledTime >= noteUntil)
        {
            SetNote(string.Empty, 0f);
        }

        if (!waiting)
        {
            return;
        }

        if (waitStartedThisFrame)
        {
            // The click that started the wait may share its frame with a key; only later keys count.
            waitStartedThisFrame = false;
            return;
        }

        var input = Owner.Input;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k))
            {
                continue;
            }

            waiting = false;
            if (k == Key.Escape && PlayerSettings.Of(Owner).Keys[action] != Key.Escape)
            {
                // Esc gives up, except for the action that has Esc now (it may keep it).
                Refresh();
                return;
            }

            Take(k);
            return;
        }
    }

    /// <summary>Tries to bind a key; on a conflict the row says which action has it.</summary>
    public BindResult Take(Key key)
    {
        waiting = false;
        var keys = PlayerSettings.Of(Owner).Keys;
        var result = keys.Bind(action, key, out var holder);
        if (result == BindResult.Conflict)
        {
            SetNote(KeyBindings.NameOf(key) + " IS USED BY " + KeyBindings.LabelOf(holder), 2.5f);
            Owner.Log.Info("key " + key + " refused for " + action + ": it is bound to " + holder);
        }
        else if (result == BindResult.Bound)
        {
            Owner.Log.Info("key " + key + " bound to " + action);
        }

        Refresh();
        return result;
    }

    public override void Refresh()
    {
        if (face is not null)
        {
            face.Color = waiting ? waitingColor : (noteUntil > 0d ? refusedColor : idleColor);
        }

        ShowValue(waiting ? "PRESS A KEY" : KeyBindings.NameOf(PlayerSettings.Of(Owner).Keys[action]));
    }

    private void SetNote(string text, float seconds)
    {
        if (note is not null && note.Value != text)
        {
            note.Value = text;
        }

        noteUntil = seconds > 0f ? Owner.Time.UnscaledTime + seconds : 0d;
        Refresh();
    }
}
