using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>One enemy as the pilot sees it this frame: where its head and chest are on screen and whether each can be seen.</summary>
internal struct SeenEnemy
{
    public EnemyController Enemy;
    public Vector3 Head;
    public Vector3 Chest;
    public Vector2 HeadScreen;
    public Vector2 ChestScreen;
    public bool HeadVisible;
    public bool ChestVisible;
    public float Distance;

    public readonly bool Visible => HeadVisible || ChestVisible;
}

/// <summary>
/// What the pilot can see, read afresh every frame the way a player's eyes would take in the screen: the
/// live camera and the crosshair, the enemies whose head or chest is on screen with nothing in front of it,
/// the Eagle Eye button when it is offered, the tutorial's instruction line, the loading overlay, and the
/// buttons and backdrops of whatever panel is shown (through the canvas's own hit test, so only what a tap
/// would reach counts).
/// </summary>
internal sealed class PilotEyes
{
    private static readonly int Obstacles = LayerMask.GetMask("Obstacle", "Floor");

    // Where a finger goes down to aim, as fractions of the screen, tried in order.
    private static readonly float[] GripColumns = [0.5f, 0.4f, 0.6f, 0.3f, 0.7f];
    private static readonly float[] GripRows = [0.4f, 0.32f, 0.5f, 0.25f];

    private readonly GameInstance game;
    private readonly List<EagleEyeButton> buttonSearch = new(1);
    private readonly List<Crosshair> crosshairSearch = new(1);
    private GameManager? sceneOwner;
    private EagleEyeButton? eagleEyeButton;
    private Crosshair? crosshair;

    public PilotEyes(GameInstance game)
    {
        this.game = game;
    }

    public List<SeenEnemy> Enemies { get; } = new(64);

    public Vector2 Screen { get; private set; }

    /// <summary>The rendering camera, or null before a scene with one is loaded.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Where the crosshair is drawn, in screen pixels (the screen centre when there is none).</summary>
    public Vector2 Crosshair { get; private set; }

    /// <summary>The direction of the ray through the crosshair.</summary>
    public Vector3 AimDirection { get; private set; }

    public Vector3 EyePosition { get; private set; }

    public GameStates State { get; private set; }

    /// <summary>The game manager of the level on screen; a new one means a new level was loaded.</summary>
    public GameManager? Level => sceneOwner;

    public Character? Player { get; private set; }

    /// <summary>The camera kind the view is on (play, chests, intro, ...).</summary>
    public CameraType View { get; private set; }

    /// <summary>The loading overlay covers the screen (partly or fully).</summary>
    public bool Covered { get; private set; }

    /// <summary>The Eagle Eye button is shown at full size and would take a tap at <see cref="EagleEyePoint"/>.</summary>
    public bool EagleEyeOffered { get; private set; }

    public Vector2 EagleEyePoint { get; private set; }

    /// <summary>The tutorial's instruction line while it is on screen, else null.</summary>
    public string? TutorialLine { get; private set; }

    public UiWorld Ui => UiWorld.Of(game);

    /// <summary>Reads the screen of this frame (before the game's updates: it shows what the last frame drew).</summary>
    public void Look(InputFrame frame)
    {
        Screen = new Vector2(frame.ScreenWidth, frame.ScreenHeight);
        State = GameManager.HasInstance ? GameManager.CurrentState : GameStates.LoadingLevel;
        var owner = GameManager.HasInstance ? GameManager.Instance : null;
        if (!ReferenceEquals(owner, sceneOwner))
        {
            sceneOwner = owner;
            eagleEyeButton = null;
            crosshair = null;
            FindSceneParts();
        }

        Player = owner?.Player;
        Camera = CameraManager.MainCamera;
        View = CameraManager.HasInstance ? CameraManager.Instance.CurrentCameraType : CameraType.Intro;
        Covered = ReadCovered();
        ReadCrosshair();
        ReadEagleEye();
        TutorialLine = ReadTutorialLine();
        Enemies.Clear();
        if (Camera is not null && EnemyManager.HasInstance && State == GameStates.Gameplay)
        {
            ReadEnemies(EnemyManager.Instance.SpawnedEnemies);
        }
    }

    /// <summary>Whether a world point is on screen, in front of the camera and not hidden behind cover or the floor.</summary>
    public bool CanSee(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = Camera;
        if (cam is null)
        {
            return false;
        }

        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        var mx = Screen.X * 0.03f;
        var my = Screen.Y * 0.03f;
        if (s.Z <= cam.NearClipPlane || s.X < mx || s.X > Screen.X - mx || s.Y < my || s.Y > Screen.Y - my)
        {
            return false;
        }

        var eye = cam.Transform.Position;
        return !Physics.Linecast(eye, world, Obstacles);
    }

    /// <summary>
    /// A point on the shown panel's backdrop that takes a press (an element with a press handler and no button
    /// on or above it), searched from the middle of the screen outwards.
    /// </summary>
    public bool FindBackdrop(out Vector2 point)
    {
        var ui = Ui;
        for (var ring = 0; ring < 4; ring++)
        {
            for (var k = 0; k < 8; k++)
            {
                var angle = k * MathF.PI / 4f;
                var r = ring * 0.1f;
                var p = new Vector2(Screen.X * (0.5f + (r * MathF.Cos(angle))), Screen.Y * (0.45f + (r * MathF.Sin(angle) * 0.8f)));
                var hit = ui.Raycast(p);
                if (hit is not null && hit.GetComponentInParent<Button>() is null && hit.GetComponentInParent<IPointerDownHandler>() is not null)
                {
                    point = p;
                    return true;
                }

                if (ring == 0)
                {
                    break;
                }
            }
        }

        point = default;
        return false;
    }

    /// <summary>
    /// The fully shown, pressable button whose label (a text on it) holds one of <paramref name="words"/>;
    /// its centre, checked against the hit test, is where a tap lands on it.
    /// </summary>
    public bool FindButton(ReadOnlySpan<string> words, out Vector2 point)
    {
        var list = Ui.DrawList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (!item.BlocksRaycasts || item.Alpha < 0.95f || item.WorldSpace || !item.Graphic.RaycastTarget)
            {
                continue;
            }

            var button = item.Graphic.GetComponentInParent<Button>();
            if (button is null || !button.IsInteractable() || !Labelled(button, words))
            {
                continue;
            }

            var centre = (new Vector2(item.BottomLeft.X, item.BottomLeft.Y) + new Vector2(item.TopRight.X, item.TopRight.Y)) * 0.5f;
            var hit = Ui.Raycast(centre);
            if (hit is not null && (hit == button.GameObject || hit.Transform.IsChildOf(button.Transform)))
            {
                point = centre;
                return true;
            }
        }

        point = default;
        return false;
    }

    /// <summary>A point to put the finger down for aiming: not on an interface element, away from the edges.</summary>
    public Vector2 GripPoint()
    {
        var ui = Ui;
        for (var j = 0; j < GripRows.Length; j++)
        {
            for (var i = 0; i < GripColumns.Length; i++)
            {
                var p = new Vector2(Screen.X * GripColumns[i], Screen.Y * GripRows[j]);
                if (!ui.IsOverUi(p))
                {
                    return p;
                }
            }
        }

        return new Vector2(Screen.X * 0.5f, Screen.Y * 0.4f);
    }

    private static bool Labelled(Button button, ReadOnlySpan<string> words)
    {
        var text = button.GameObject.GetComponentInChildren<Text>();
        if (text is null)
        {
            return false;
        }

        var shown = text.DisplayText;
        for (var i = 0; i < words.Length; i++)
        {
            if (shown.Contains(words[i], StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private void FindSceneParts()
    {
        buttonSearch.Clear();
        game.Scenes.FindObjectsOfType(buttonSearch, includeInactive: true);
        eagleEyeButton = buttonSearch.Count > 0 ? buttonSearch[0] : null;
        crosshairSearch.Clear();
        game.Scenes.FindObjectsOfType(crosshairSearch, includeInactive: true);
        crosshair = crosshairSearch.Count > 0 ? crosshairSearch[0] : null;
        buttonSearch.Clear();
        crosshairSearch.Clear();
    }

    private bool ReadCovered()
    {
        if (!UIManager.HasInstance)
        {
            return true;
        }

        var overlay = UIManager.Instance.LoadingBlackout;
        return overlay is not null && overlay.IsActiveAndEnabled && overlay.cg.Alpha > 0.02f;
    }

    private void ReadCrosshair()
    {
        var centre = Screen * 0.5f;
        if (crosshair.Alive() && crosshair!.IsActiveAndEnabled)
        {
            var p = crosshair.Transform.Position;
            centre = new Vector2(p.X, p.Y);
        }

        Crosshair = centre;
        if (Camera is { } cam)
        {
            var (origin, direction) = cam.ScreenPointToRay(centre);
            EyePosition = origin;
            AimDirection = direction;
        }
    }

    private void ReadEagleEye()
    {
        EagleEyeOffered = false;
        var b = eagleEyeButton;
        if (!b.Alive() || !b!.IsActiveAndEnabled || !b.IsVisible || b.Transform.LocalScale.X < 0.9f)
        {
            return;
        }

        var rect = b.GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        var hit = Ui.Raycast(centre);
        if (hit is not null && (hit == b.GameObject || hit.Transform.IsChildOf(b.Transform)))
        {
            EagleEyeOffered = true;
            EagleEyePoint = centre;
        }
    }

    private static string? ReadTutorialLine()
    {
        if (!TutorialUIManager.HasInstance)
        {
            return null;
        }

        var text = TutorialUIManager.Instance.tutorialText;
        if (text is null || !text.IsActiveAndEnabled || text.Transform.LocalScale.X < 0.5f)
        {
            return null;
        }

        return text.DisplayText;
    }

    private void ReadEnemies(IReadOnlyList<EnemyController> spawned)
    {
        var eye = EyePosition;
        for (var i = 0; i < spawned.Count; i++)
        {
            var e = spawned[i];
            if (!e.Alive() || e.IsDead || !e.IsActiveAndEnabled)
            {
                continue;
            }

            var seen = new SeenEnemy { Enemy = e };
            var head = e.HeadTransform;
            seen.Head = head is not null ? head.Position : e.Transform.Position + new Vector3(0f, 1.6f, 0f);
            seen.HeadVisible = head is not null && CanSee(seen.Head, out seen.HeadScreen);
            seen.ChestVisible = SeeBody(e, seen.Head, eye, out seen.Chest, out seen.ChestScreen);
            seen.Distance = Vector3.Distance(eye, seen.Chest);
            if (seen.Visible)
            {
                Enemies.Add(seen);
            }
        }
    }

    /// <summary>
    /// The first part of the body that can be seen: the middle of the torso, then its sides, then the hips
    /// and legs (an enemy half behind cover still shows a shoulder or a leg).
    /// </summary>
    private bool SeeBody(EnemyController e, Vector3 head, Vector3 eye, out Vector3 point, out Vector2 screen)
    {
        var chest = HighestBox(e, head, out var legs);
        var toEye = eye - chest;
        toEye.Y = 0f;
        var side = toEye.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toEye)) * 0.2f : Vector3.UnitX * 0.2f;
        Span<Vector3> points = [chest, chest + side, chest - side, legs, legs + side, legs - side, legs + new Vector3(0f, -0.3f, 0f)];
        for (var k = 0; k < points.Length; k++)
        {
            if (CanSee(points[k], out screen))
            {
                point = points[k];
                return true;
            }
        }

        point = chest;
        screen = default;
        return false;
    }

    /// <summary>
    /// The middle of the highest hit box below the head (the torso of a soldier, the top of a tank) and of
    /// the lowest one (the legs).
    /// </summary>
    private static Vector3 HighestBox(EnemyController e, Vector3 head, out Vector3 lowest)
    {
        var boxes = e.HitBoxes;
        var found = false;
        var centre = head + new Vector3(0f, -0.5f, 0f);
        lowest = head + new Vector3(0f, -1.1f, 0f);
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (box.CompareTag(ShotMasks.EnemyHeadTag) || !box.Enabled)
            {
                continue;
            }

            var c = box.Bounds.Center;
            if (!found)
            {
                found = true;
                centre = c;
                lowest = c;
            }
            else if (c.Y > centre.Y)
            {
                centre = c;
            }
            else if (c.Y < lowest.Y)
            {
                lowest = c;
            }
        }

        return centre;
    }
}
