using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The crosshair at the centre of the display: pins around a centre whose opening is the game's accuracy
/// model. Every shot pushes the pins out; they drift back while the player does not shoot. The ray of a
/// shot (and of the aim test) passes through a random point inside the current opening, so sustained fire
/// scatters. A better accuracy multiplier makes the smallest opening smaller and the drift back faster.
/// </summary>
public sealed class Crosshair : Component
{
    internal float pinDistancePercent = 0.5f;
    internal bool isTesting;
    internal List<CrosshairPin> pins = new();
    internal float currentPinDistanceRate;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public GameSettings settings => SettingsManager.GameSettings;

    /// <summary>The closed opening, in the crosshair's own interface units.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float minPinDistance => settings.MinCrosshairDistance / WeaponStatsManager.CurrentAccuracyMultiplier;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float maxPinDistance => settings.MaxCrosshairDistance;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float crosshairCalmSpeed => settings.CrosshairCalmSpeed;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float crosshairSpreadSpeed => settings.CrosshairSpreadSpeed;

    /// <summary>The pins' distance from the centre now.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public float currentPinDistance
    {
        get
        {
            var min = minPinDistance;
            return min + ((settings.MaxCrosshairDistance - min) * Mathx.Clamp01(currentPinDistanceRate));
        }
    }

    public override void Start() => currentPinDistanceRate = 0f;

    public override void Update()
    {
        if (GameManager.CurrentState == GameStates.Gameplay)
        {
            UpdatePinDistance();
        }
    }

    /// <summary>The drift back towards closed, then the pins placed at the opening.</summary>
    public void UpdatePinDistance()
    {
        if (isTesting)
        {
            currentPinDistanceRate = pinDistancePercent;
        }
        else
        {
            var step = Owner.Time.DeltaTime * crosshairCalmSpeed * WeaponStatsManager.CurrentAccuracyMultiplier;
            currentPinDistanceRate = Mathx.MoveTowards(currentPinDistanceRate, 0f, step);
        }

        var distance = currentPinDistance;
        for (var i = 0; i < pins.Count; i++)
        {
            pins[i].SetPinDistance(distance);
        }
    }

    /// <summary>One shot was fired: open by one step.</summary>
    public void WeaponFired()
    {
        var spread = crosshairSpreadSpeed;
        currentPinDistanceRate = Mathx.MoveTowards(currentPinDistanceRate, 1f, spread);
    }

    /// <summary>
    /// The main camera's ray through the crosshair centre (undistorted) or through a random point of the
    /// current opening. Two random numbers are drawn on every call, used or not.
    /// </summary>
    public Ray GetShootRay(bool undistorted)
    {
        var random = Owner.Random;
        var angle = random.Range(0f, 360f) * Mathx.Deg2Rad;
        var radius = random.Range(0f, currentPinDistance);
        var t = Transform;
        var scale = t.LossyScale.X;
        var centre = t.Position;
        var point = new Vector2(centre.X, centre.Y);
        if (!undistorted)
        {
            point += new Vector2(MathF.Cos(angle) * radius * scale, MathF.Sin(angle) * radius * scale);
        }

        var screen = CanvasToScreen(point);
        var cam = CameraManager.MainCamera;
        if (cam is null)
        {
            return new Ray(Vector3.Zero, Vector3.UnitZ);
        }

        var (origin, direction) = cam.ScreenPointToRay(screen);
        return new Ray(origin, direction);
    }

    // The crosshair sits on the screen-space overlay canvas, whose world units are screen pixels.
    private static Vector2 CanvasToScreen(Vector2 point) => point;
}

/// <summary>One pin of the crosshair; its parent carries the pin's angle, so it moves out along its own vertical axis.</summary>
public sealed class CrosshairPin : Component
{
    internal Image? pinImage;

    public void SetPinDistance(float distance)
    {
        var t = pinImage is not null ? pinImage.Transform : Transform;
        t.LocalPosition = new Vector3(0f, distance, 0f);
    }
}
