/*
 * Builds the settings panel as a tree of UI objects and wires each control to the value it edits.
 * BuildSettingsPanel makes the faded-out root, the card and the tabs, then creates one
 * SettingsPage per tab and has the row builders fill it. A SettingsPage places its rows with a
 * running y and puts its root and rows in the SettingsPanel's lists. Most rows reach their
 * settings through getter and setter delegates instead of being given a value. Two small
 * components pass track presses to a slider and hide the rumble row while no controller can
 * rumble.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

// The settings panel: a card with tabs over pages of rows. Rows are added through SettingsPage, so a
// feature adds its own row (see BuildSoundRows) without touching the rest of the layout.
public static partial class PanelBuilder
{
    /// <summary>
    /// Title, tabs, pages and bottom buttons are placed from half this height, 780 up or down from
    /// the card's centre. The width is not used that way: rows have a fixed width of 800, which
    /// leaves 40 at each side.
    /// </summary>
    internal static readonly Vector2 SettingsCardSize = new(880f, 1560f);

    private static readonly Color CardColor = new(0.09f, 0.1f, 0.14f, 0.97f);
    private static readonly Color TabOffColor = new(0.2f, 0.22f, 0.27f, 1f);

    /// <summary>Builds the settings panel over the whole canvas (call after the other panels, so it is on top).</summary>
    public static SettingsPanel BuildSettingsPanel(Transform canvas)
    {
        var root = UiParts.Stretched(canvas, "Settings Panel");
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var veil = root.AddComponent<Image>();
        veil.Color = Dark.WithAlpha(0.82f);
        var panel = root.AddComponent<SettingsPanel>();
        panel.group = group;
        panel.tabOn = Accent;
        panel.tabOff = TabOffColor;

        var card = UiParts.Image(root.Transform, "Card", Vector2.Zero, SettingsCardSize, CardColor, new Sprite("Settings Card", SpriteShape.RoundedRect, roundness: 0.08f, outline: 4f, outlineColor: Gold.WithAlpha(0.35f)));
        card.RaycastTarget = true;
        var c = card.Transform;
        var half = SettingsCardSize.Y * 0.5f;
        UiParts.Label(c, "Title", new Vector2(0f, half - 90f), new Vector2(800f, 110f), "SETTINGS", 84f, UiParts.Ink).Bold = true;

        string[] tabs = ["GENERAL", "CONTROLS", "KEYS"];
        // The offsets -270, 0 and 270 centre exactly three tabs; a fourth would land at 540,
        // outside the card's half width of 440. The names must stand in the order in which the
        // pages are made below, because a tab passes only its position to ShowPage and each
        // SettingsPage constructor appends to panel.pages.
        for (var i = 0; i < tabs.Length; i++)
        {
            // A for loop has one variable for all its turns, so a lambda over i itself would see 3
            // by the time a tab is pressed.
            var index = i;
            var tab = UiParts.Button(c, "Tab " + tabs[i], new Vector2((i - 1) * 270f, half - 205f), new Vector2(250f, 84f), TabOffColor, Sprite.Rounded(0.5f), () => panel.ShowPage(index), clickSound: true);
            UiParts.Label(tab.Transform, "Label", new Vector2(0f, 2f), new Vector2(240f, 70f), tabs[i], 38f, Color.White).Bold = true;
            panel.tabFaces.Add((Image)tab.TargetGraphic!);
        }

        var top = half - 300f;
        // The page starts at 480 and has 12 rows 92 apart, so the last centre is 480 - 11 * 92 =
        // -532 and its lower edge -574. The bottom buttons reach up to -630. A thirteenth row
        // would end at -666 and overlap them, so adding one calls for a smaller spacing.
        var general = new SettingsPage(panel, c, "General", top, 92f);
        BuildViewRows(general);
        BuildSoundRows(general);
        BuildComfortRows(general);

        var controls = new SettingsPage(panel, c, "Controls", top, 100f);
        BuildControlRows(controls);

        // The initializer runs after the constructor, which is soon enough because both sizes are
        // read only when a row is made. A caption of 460 ends at x = 70, short of the key button
        // that starts at 120.
        var keys = new SettingsPage(panel, c, "Keys", top + 10f, 84f) { RowHeight = 74f, CaptionWidth = 460f };
        // Relies on the enum's numeric order with Count as the exclusive end: an action placed
        // between Reload and Count gets its row without a change here, one placed before Reload
        // gets none.
        for (var a = KeyAction.Reload; a < KeyAction.Count; a++)
        {
            keys.Key(a);
        }

        var reset = UiParts.Button(c, "Reset Button", new Vector2(-200f, -half + 95f), new Vector2(340f, 110f), TabOffColor, Sprite.Rounded(0.5f), panel.ResetAll, clickSound: true);
        UiParts.Label(reset.Transform, "Label", new Vector2(0f, 2f), new Vector2(320f, 90f), "RESET", 44f, Color.White).Bold = true;
        var done = UiParts.Button(c, "Done Button", new Vector2(200f, -half + 95f), new Vector2(340f, 110f), Accent, Sprite.Rounded(0.5f), panel.Close, clickSound: true);
        UiParts.Label(done.Transform, "Label", new Vector2(0f, 2f), new Vector2(320f, 90f), "DONE", 44f, Color.White).Bold = true;
        return panel;
    }

    /// <summary>The controller's highlight ring over every panel, and the navigator that moves it.</summary>
    private static void BuildPadHighlight(Transform canvas)
    {
        // The clear fill leaves only the gold outline visible, so the highlighted control shows
        // through. The navigator goes on the canvas because the ring itself starts inactive.
        var ring = UiParts.Image(canvas, "Controller Highlight", Vector2.Zero, new Vector2(100f, 100f), Color.White, new Sprite("Controller Highlight", SpriteShape.RoundedRect, Color.Clear, roundness: 0.4f, outline: 7f, outlineColor: Gold));
        ring.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<PadNavigator>().highlight = ring.RectTransform;
    }

    /// <summary>
    /// The delegates look up PlayerSettings.Current when called, so the rows follow it if the
    /// object is replaced; the limits are read once, here. The invariant culture keeps the decimal
    /// separator a point on every system.
    /// </summary>
    private static void BuildViewRows(SettingsPage page)
    {
        var r = PlayerSettings.AimSensitivityRange;
        page.Slider("AIM SENSITIVITY", r.Min, r.Max, 0.01f, () => PlayerSettings.Current.AimSensitivity, v => PlayerSettings.Current.AimSensitivity = v, v => v.ToString("0.00", CultureInfo.InvariantCulture));
        page.Toggle("INVERT LOOK", () => PlayerSettings.Current.InvertLook, v => PlayerSettings.Current.InvertLook = v);
        var fov = PlayerSettings.FieldOfViewRange;
        page.Slider("FIELD OF VIEW", fov.Min, fov.Max, 1f, () => PlayerSettings.Current.FieldOfView, v => PlayerSettings.Current.FieldOfView = v, v => v.ToString("0", CultureInfo.InvariantCulture) + "°");
    }

    /// <summary>The sound rows: volumes and the sound and music switches.</summary>
    private static void BuildSoundRows(SettingsPage page)
    {
        page.Slider("MASTER VOLUME", 0f, 1f, 0.05f, () => PlayerSettings.Current.MasterVolume, v => PlayerSettings.Current.MasterVolume = v, Percent);
        page.Slider("EFFECTS VOLUME", 0f, 1f, 0.05f, () => PlayerSettings.Current.EffectsVolume, v => PlayerSettings.Current.EffectsVolume = v, Percent);
        page.Slider("MUSIC VOLUME", 0f, 1f, 0.05f, () => PlayerSettings.Current.MusicVolume, v => PlayerSettings.Current.MusicVolume = v, Percent);
        // These two switches bypass PlayerSettings.Current. Sound is read from the stored
        // preference, where a missing entry counts as on, and written by SettingsUI.SetSound;
        // music goes through MusicManager both ways.
        page.Toggle("SOUND", () => QNPlayerPrefs.GetBool(SettingsUI.SoundKey, true), SettingsUI.SetSound);
        page.Toggle("MUSIC", MusicManager.IsMusicOn, MusicManager.ActivateMusic);
    }

    private static void BuildComfortRows(SettingsPage page)
    {
        page.Slider("SCREEN SHAKE", 0f, 1f, 0.05f, () => PlayerSettings.Current.ScreenShake, v => PlayerSettings.Current.ScreenShake = v, Percent);
        page.Toggle("REDUCED MOTION", () => PlayerSettings.Current.ReducedMotion, v => PlayerSettings.Current.ReducedMotion = v);
        var ui = PlayerSettings.InterfaceScaleRange;
        page.Slider("INTERFACE SCALE", ui.Min, ui.Max, 0.05f, () => PlayerSettings.Current.InterfaceScale, v => PlayerSettings.Current.InterfaceScale = v, Percent);
        page.Toggle("SKIP BULLET CAMERA", () => PlayerSettings.Current.SkipBulletCamera, v => PlayerSettings.Current.SkipBulletCamera = v);
    }

    private static void BuildControlRows(SettingsPage page)
    {
        // The position in the array is cast to ControlScheme and back, so the names must follow
        // the enum's numeric values: picking MANUAL FIRE stores (ControlScheme)1.
        page.Choice("CONTROLS", ["DRAG AND HOLD", "MANUAL FIRE", "MOUSE LOOK"], () => (int)PlayerSettings.Current.ControlScheme, v => PlayerSettings.Current.ControlScheme = (ControlScheme)v);
        page.Note("Drag and hold: the weapon fires by itself while the aim is on an enemy. Manual fire: it fires while the button is held. Mouse look: the mouse turns the view, the button fires; Esc frees the pointer.");
        var s = PlayerSettings.PadLookSensitivityRange;
        page.Slider("STICK SENSITIVITY", s.Min, s.Max, 0.05f, () => PlayerSettings.Current.PadLookSensitivity, v => PlayerSettings.Current.PadLookSensitivity = v, v => v.ToString("0.00", CultureInfo.InvariantCulture));
        var d = PlayerSettings.PadDeadZoneRange;
        page.Slider("STICK DEAD ZONE", d.Min, d.Max, 0.01f, () => PlayerSettings.Current.PadDeadZone, v => PlayerSettings.Current.PadDeadZone = v, Percent);
        // Toggle returns the component on the Control child, whose parent is the row's back. The
        // back is what must be hidden, or the caption would stay behind. As the last row of the
        // page, it leaves no gap when hidden.
        var rumble = page.Toggle("CONTROLLER RUMBLE", () => QNPlayerPrefs.GetBool(SettingsUI.HapticKey, true), SettingsUI.SetHaptic);
        rumble.GameObject.AddComponent<ShowWithRumble>().row = rumble.Transform.Parent!.GameObject;
    }

    /// <summary>
    /// Turns a fraction into whole percent, so 0.35 gives 35% and an interface scale of 1.25 gives
    /// 125%. MathF.Round takes halves to the even number: 0.125 becomes 12.5, then 12%.
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}

/// <summary>
/// Rows of one settings page, placed top to bottom. Each row is a caption on the left and its control on
/// the right; the value is shown beside the caption.
/// </summary>
public sealed class SettingsPage
{
    private const float Width = 800f;
    private static readonly Color TrackFill = new(1f, 0.56f, 0.2f, 1f);
    private static readonly Color StepFace = new(0.24f, 0.26f, 0.31f, 1f);
    private static readonly Color ToggleOn = new(0.2f, 0.7f, 0.56f, 1f);
    private static readonly Color ToggleOff = new(0.3f, 0.31f, 0.35f, 1f);

    private readonly SettingsPanel panel;
    private readonly float spacing;
    /// <summary>
    /// Centre of the next row, with up as positive. It only goes down, by spacing for a row and by
    /// 150 for a note, so the order of calls is the order on screen and the caller has to see that
    /// the rows fit the card.
    /// </summary>
    private float y;

    public SettingsPage(SettingsPanel panel, Transform card, string name, float top, float spacing)
    {
        this.panel = panel;
        this.spacing = spacing;
        y = top;
        Root = UiParts.Stretched(card, "Page " + name);
        panel.pages.Add(Root);
    }

    public GameObject Root { get; }

    /// <summary>Height of each row's back.</summary>
    public float RowHeight { get; init; } = 84f;

    /// <summary>Width of the captions (the keys page has no value beside them, so they may run longer).</summary>
    public float CaptionWidth { get; init; } = 280f;

    /// <summary>
    /// Neither delegate is called here: the value text starts empty and is left to SliderRow, as is
    /// a null format. From the row's centre the parts span 8 to 72 (less), 90 to 310 (track) and
    /// 328 to 392 (more), inside the row's edge at 400, so there is little room to widen one.
    /// </summary>
    public SliderRow Slider(string label, float min, float max, float step, Func<float> getter, Action<float> setter, Func<float, string>? format = null)
    {
        var row = Row(label, out var value);
        var slider = row.AddComponent<SliderRow>();
        slider.valueText = value;
        slider.min = min;
        slider.max = max;
        slider.step = step;
        slider.getter = getter;
        slider.setter = setter;
        slider.format = format;
        var t = row.Transform;
        var minus = UiParts.Button(t, "Less", new Vector2(40f, 0f), new Vector2(64f, 64f), StepFace, Sprite.Circle, () => slider.Step(-1));
        UiParts.Label(minus.Transform, "Label", new Vector2(0f, 3f), new Vector2(60f, 60f), "-", 48f, Color.White).Bold = true;
        var plus = UiParts.Button(t, "More", new Vector2(360f, 0f), new Vector2(64f, 64f), StepFace, Sprite.Circle, () => slider.Step(1));
        UiParts.Label(plus.Transform, "Label", new Vector2(0f, 3f), new Vector2(60f, 60f), "+", 44f, Color.White).Bold = true;

        // The hit area is taller than the drawn track, so it is easy to grab.
        var area = UiParts.Element(t, "Track", new Vector2(200f, 0f), new Vector2(220f, 70f));
        var hit = area.AddComponent<Image>();
        hit.Color = Color.Clear;
        UiParts.Image(area.Transform, "Groove", Vector2.Zero, new Vector2(220f, 14f), new Color(0.25f, 0.27f, 0.32f, 1f), Sprite.Rounded(1f));
        var fill = UiParts.Image(area.Transform, "Fill", Vector2.Zero, new Vector2(220f, 14f), TrackFill, Sprite.Rounded(1f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var knob = UiParts.Image(area.Transform, "Knob", Vector2.Zero, new Vector2(40f, 40f), UiParts.Ink, Sprite.Circle);
        slider.track = area.GetComponent<RectTransform>();
        slider.fill = fill;
        slider.knob = knob.RectTransform;

        // Presses on the track reach the slider (the nearest press handler up the tree).
        area.AddComponent<SliderTrack>().slider = slider;
        return Add(slider);
    }

    /// <summary>
    /// The button's face and the knob are handed to ToggleRow with both colours, so it can show
    /// either state. The knob starts at the left: centre -42 less its radius of 28 leaves 5 to the
    /// pill's edge at -75.
    /// </summary>
    public ToggleRow Toggle(string label, Func<bool> getter, Action<bool> setter)
    {
        var row = Row(label, out var value);
        var toggle = row.AddComponent<ToggleRow>();
        toggle.valueText = value;
        toggle.getter = getter;
        toggle.setter = setter;
        toggle.onColor = ToggleOn;
        toggle.offColor = ToggleOff;
        var pill = UiParts.Button(row.Transform, "Switch", new Vector2(320f, 0f), new Vector2(150f, 70f), Color.White, Sprite.Rounded(1f), toggle.Toggle, clickSound: true);
        toggle.face = (Image)pill.TargetGraphic!;
        toggle.knob = UiParts.Image(pill.Transform, "Knob", new Vector2(-42f, 0f), new Vector2(56f, 56f), UiParts.Ink, Sprite.Circle).RectTransform;
        return Add(toggle);
    }

    /// <summary>
    /// The position in names is the value that getter and setter exchange. The array needs at least
    /// one entry, since names[0] is the first text and an empty array would throw.
    /// </summary>
    public ChoiceRow Choice(string label, string[] names, Func<int> getter, Action<int> setter)
    {
        // Row hands out the value text here, not the caption on the left. It stays blank because a
        // choice needs more than its width of 100 and gets a label of its own between the arrows.
        var row = Row(label, out var caption);
        caption.Value = string.Empty;
        var choice = row.AddComponent<ChoiceRow>();
        choice.names = names;
        choice.getter = getter;
        choice.setter = setter;
        var t = row.Transform;
        choice.valueText = UiParts.Label(t, "Choice", new Vector2(200f, 0f), new Vector2(250f, 70f), names[0], 34f, PanelBuilder.Gold);
        choice.valueText.Bold = true;
        choice.valueText.AutoSize = true;
        choice.valueText.FontSizeMin = 24f;
        var left = UiParts.Button(t, "Previous", new Vector2(40f, 0f), new Vector2(64f, 64f), StepFace, Sprite.Circle, () => choice.Step(-1), clickSound: true);
        UiParts.Label(left.Transform, "Label", new Vector2(-2f, 3f), new Vector2(60f, 60f), "<", 40f, Color.White).Bold = true;
        var right = UiParts.Button(t, "Next", new Vector2(360f, 0f), new Vector2(64f, 64f), StepFace, Sprite.Circle, () => choice.Step(1), clickSound: true);
        UiParts.Label(right.Transform, "Label", new Vector2(2f, 3f), new Vector2(60f, 60f), ">", 40f, Color.White).Bold = true;
        return Add(choice);
    }

    /// <summary>
    /// Pressing the button starts BeginCapture, and the three colours give KeyRow a face for idle,
    /// waiting and refused. The button's first text is the name of the default key, not of the
    /// current binding; KeyRow holds the label and can replace it.
    /// </summary>
    public KeyRow Key(KeyAction action)
    {
        var row = Row(KeyBindings.LabelOf(action), out var caption);
        caption.Value = string.Empty;
        var key = row.AddComponent<KeyRow>();
        key.action = action;
        key.idleColor = StepFace;
        key.waitingColor = PanelBuilder.Accent;
        key.refusedColor = PanelBuilder.Danger;
        var button = UiParts.Button(row.Transform, "Key", new Vector2(260f, 0f), new Vector2(280f, 70f), StepFace, Sprite.Rounded(0.4f), key.BeginCapture, clickSound: true);
        key.face = (Image)button.TargetGraphic!;
        key.valueText = UiParts.Label(button.Transform, "Label", new Vector2(0f, 2f), new Vector2(270f, 64f), KeyBindings.NameOf(KeyBindings.DefaultOf(action)), 32f, Color.White);
        key.valueText.Bold = true;
        key.note = UiParts.Label(row.Transform, "Note", new Vector2(-190f, -24f), new Vector2(400f, 28f), string.Empty, 22f, PanelBuilder.Danger, alignment: TextAnchor.MiddleLeft);
        return Add(key);
    }

    /// <summary>A line of small text across the page.</summary>
    public void Note(string text)
    {
        // The note uses its own height of 150 instead of the page's spacing. On the controls page
        // the choice row sits at 480, which leaves y at 380, so the note is centred at 390 and the
        // next row at 230. It is not put in panel.rows, as no setting stands behind it.
        var label = UiParts.Label(Root.Transform, "Note", new Vector2(0f, y + 10f), new Vector2(Width, 150f), text, 28f, PanelBuilder.Muted);
        label.WordWrap = true;
        y -= 150f;
    }

    /// <summary>
    /// The row methods call this last, once the fields are set, so panel.rows receives wired rows
    /// in page order.
    /// </summary>
    private T Add<T>(T row)
        where T : SettingsRow
    {
        panel.rows.Add(row);
        return row;
    }

    /// <summary>The row's back, its caption (left) and its value text (right of the caption).</summary>
    private GameObject Row(string label, out Text value)
    {
        // The back holds the caption and value, and its Control child, which is returned, holds
        // the row component and its controls. Below, y moves by spacing and not by this height, so
        // a RowHeight above the spacing would make rows overlap; 84 at a spacing of 92 leaves 8
        // free.
        var height = RowHeight;
        var back = UiParts.Image(Root.Transform, label + " Row", new Vector2(0f, y), new Vector2(Width, height), new Color(1f, 1f, 1f, 0.05f), Sprite.Rounded(0.4f));
        var row = UiParts.Element(back.Transform, "Control", Vector2.Zero, new Vector2(Width, height));
        row.Name = label;
        // Adding half the width keeps the left edge at -390 for any CaptionWidth. The default 280
        // ends at -110, just short of the value text, which starts at -100.
        var caption = UiParts.Label(back.Transform, "Caption", new Vector2(-390f + (CaptionWidth * 0.5f), 0f), new Vector2(CaptionWidth, height), label, 30f, UiParts.Ink, alignment: TextAnchor.MiddleLeft);
        caption.Bold = true;
        caption.AutoSize = true;
        caption.FontSizeMin = 20f;
        value = UiParts.Label(back.Transform, "Value", new Vector2(-50f, 0f), new Vector2(100f, height), string.Empty, 30f, PanelBuilder.Gold, alignment: TextAnchor.MiddleRight);
        value.Bold = true;
        y -= spacing;
        return row;
    }
}

/// <summary>Hands presses on a slider's track to the slider.</summary>
public sealed class SliderTrack : Component, IPointerDownHandler
{
    internal SliderRow? slider;

    /// <summary>
    /// The press lands on the track object and is passed on with its data unchanged; while no
    /// slider is set, it is dropped.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => slider?.OnPointerDown(eventData);
}

/// <summary>Shows its row only while a controller that can rumble is plugged in.</summary>
public sealed class ShowWithRumble : Component
{
    /// <summary>The row's back (this component sits on its control, a child, which keeps updating).</summary>
    internal GameObject? row;

    private CanvasGroup? group;

    /// <summary>
    /// Checks every update, so the row follows a controller being plugged in or out. It fades the
    /// row instead of deactivating it, because this component sits inside the row and would stop
    /// updating with it.
    /// </summary>
    public override void Update()
    {
        if (row is null)
        {
            return;
        }

        group ??= row.GetComponent<CanvasGroup>() ?? row.AddComponent<CanvasGroup>();
        var show = Owner.Input.GamepadHasRumble;
        var alpha = show ? 1f : 0f;
        // Only 0 and 1 are ever assigned here, so the exact comparison works and the group is
        // written only on a change. BlocksRaycasts goes with alpha so that an invisible switch
        // cannot be pressed.
        if (group.Alpha != alpha)
        {
            group.Alpha = alpha;
            group.BlocksRaycasts = show;
        }
    }
}
