using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>What the touch indicator draws under a finger.</summary>
public enum GestureType
{
    Dot = 0,
    Hand = 1,
    Both = 2,
}

public enum GestureColor
{
    Black = 0,
    White = 1,
}

/// <summary>
/// Draws dots (or hand icons) under the fingers, for recordings and for watching input while developing. It
/// shows only in developer mode. The desktop has no touch screen, so one indicator follows the pointer while
/// it is pressed.
/// </summary>
public sealed class TouchGestureController : Component
{
    internal GestureType gestureType = GestureType.Dot;
    internal GestureColor gestureColor = GestureColor.White;
    internal List<GameObject> dots = new();
    internal List<GameObject> hands = new();
    internal List<GameObject> bothGesture = new();
    internal List<GameObject> choosedGestures = new();
    internal int touchCount;

    /// <summary>Whether this device reports real touches (the desktop reports the mouse as its one finger).</summary>
    internal bool deviceHasTouch;

    public override void Awake()
    {
        choosedGestures = gestureType switch
        {
            GestureType.Hand => hands,
            GestureType.Both => bothGesture,
            _ => dots,
        };
        SetAll(false);
    }

    public override void Start()
    {
        SetAll(false);
        if (gestureType == GestureType.Hand && choosedGestures.Count > 0 && !choosedGestures[0].ActiveSelf)
        {
            choosedGestures[0].SetActive(true);
        }

        if (!SettingsManager.DevMode)
        {
            Enabled = false;
        }
    }

    public override void Update()
    {
        touchCount = Owner.Input.TouchCount;
        switch (gestureType)
        {
            case GestureType.Hand:
                if (deviceHasTouch)
                {
                    ShowTouches(hands, touchCount, true);
                }
                else if (InputManager.ScreenTouchingRegardless && hands.Count > 0)
                {
                    Place(hands[0], InputManager.TouchPos);
                }

                break;
            case GestureType.Dot:
                if (InputManager.ScreenTouchUpRegardless || !InputManager.ScreenTouchingRegardless)
                {
                    SetAll(false);
                }

                if (deviceHasTouch)
                {
                    ShowTouches(dots, touchCount, false);
                }
                else if (InputManager.ScreenTouchingRegardless && dots.Count > 0)
                {
                    if (!dots[0].ActiveSelf)
                    {
                        dots[0].SetActive(true);
                    }

                    Place(dots[0], InputManager.TouchPos);
                }

                break;
        }
    }

    /// <summary>Builds a screen canvas with two dot indicators under this object.</summary>
    public void BuildDots(Shapes shapes)
    {
        _ = shapes;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 200;
        var color = gestureColor == GestureColor.White ? new Color(1f, 1f, 1f, 0.55f) : new Color(0f, 0f, 0f, 0.55f);
        for (var i = 0; i < 2; i++)
        {
            var go = new GameObject("Touch Dot " + i, Transform);
            go.Layer = Layers.UI;
            go.AddComponent<RectTransform>().SizeDelta = new Vector2(90f, 90f);
            var image = go.AddComponent<Image>();
            image.Sprite = Sprite.Ring(0.25f);
            image.Color = color;
            image.RaycastTarget = false;
            dots.Add(go);
        }
    }

    private void ShowTouches(List<GameObject> indicators, int count, bool hand)
    {
        if (count == 1 && indicators.Count > 1)
        {
            indicators[1].SetActive(false);
        }

        var input = Owner.Input;
        var half = new Vector2(input.ScreenWidth, input.ScreenHeight) * 0.5f;
        for (var i = 0; i < count && i < 2 && i < indicators.Count; i++)
        {
            indicators[i].SetActive(true);
            indicators[i].Transform.LocalPosition = new Vector3(input.GetTouch(i).Position - half, 0f);
            if (hand && InputManager.ScreenTouchDownRegardless)
            {
                // The hand's press animation; its HandStop event lets go of it.
                indicators[i].GetComponent<Animator>()?.SetBool("isPressed", true);
            }
        }
    }

    private static void Place(GameObject indicator, Vector2 screen) =>
        indicator.Transform.Position = new Vector3(screen, 0f);

    private void SetAll(bool active)
    {
        for (var i = 0; i < choosedGestures.Count; i++)
        {
            choosedGestures[i].SetActive(active);
        }
    }
}

/// <summary>The hand indicator's animation event: the press is over.</summary>
public sealed class TouchGestureHandController : Component
{
    internal Animator? animator;

    public override void Awake() => animator ??= GetComponent<Animator>();

    public void HandStop() => animator?.SetBool("isPressed", false);
}
