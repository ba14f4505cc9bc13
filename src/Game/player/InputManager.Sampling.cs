/*
 * Turns the input state of one frame into the readings that the rest of the input manager exposes,
 * and holds the frame systems that drive it. SampleFrame runs the steps in a fixed order: the axes
 * stand alone, but the flick step uses the plain touch flags and the drag that the side-touch step
 * has just written. Within the side-touch step, touches are read first, then the pointer, then the
 * keys, so later sources override or add to earlier ones. InputSampler triggers the sampling
 * before the updates and the clearing after the late updates, while PointerLockRule decides
 * whether the next sampling sees a locked pointer.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The three steps of one sampling: axes, side touches, flicks.</summary>
public sealed partial class InputManager
{
    // How fast the smoothed key axes follow the keys, per second (towards a pressed key and back to rest).
    private const float AxisSensitivity = 3f;
    /// <summary>
    /// Applied when no key of the axis is down or opposing keys cancel; at 3 per second, a value of
    /// 1 needs a third of a second to reach 0.
    /// </summary>
    private const float AxisGravity = 3f;

    /// <summary>
    /// Fills the raw and smoothed axis readings from the keys. Unscaled time keeps the ramp
    /// independent of the game's time scale. An inactive axis is skipped, so its smoothed value
    /// stays frozen.
    /// </summary>
    private void AxesStep()
    {
        var input = Owner.Input;
        var dt = Owner.Time.UnscaledDeltaTime;
        var useJoystick = isScreenJoystickAvailable;
        if (IsHorizontalActive)
        {
            var raw = KeyAxis(input, Key.D, Key.Right, Key.A, Key.Left);
            // The ramp lives in its own field because EndOfFrame zeroes the reading; smoothing
            // from the reading would restart at 0 each time.
            horizontalSmoothed = SmoothAxis(horizontalSmoothed, raw, dt);
            horizontalRawReading = raw;
            horizontalReading = horizontalSmoothed;
            // The joystick overwrites only the readings. The key ramp above still advances, so it
            // is up to date when the joystick is let go.
            if (useJoystick)
            {
                horizontalReading = onScreenJoystick!.Horizontal;
                horizontalRawReading = onScreenJoystick.HorizontalRaw;
            }
        }

        if (IsVerticalActive)
        {
            var raw = KeyAxis(input, Key.W, Key.Up, Key.S, Key.Down);
            verticalSmoothed = SmoothAxis(verticalSmoothed, raw, dt);
            verticalRawReading = raw;
            verticalReading = verticalSmoothed;
            if (useJoystick)
            {
                verticalReading = onScreenJoystick!.Vertical;
                verticalRawReading = onScreenJoystick.VerticalRaw;
            }
        }
    }

    /// <summary>
    /// Gives -1, 0 or 1: two keys for the same direction count once, and opposing keys cancel to 0.
    /// </summary>
    private static float KeyAxis(InputState input, Key positive, Key positiveAlt, Key negative, Key negativeAlt)
    {
        var v = 0f;
        if (input.GetKey(positive) || input.GetKey(positiveAlt))
        {
            v += 1f;
        }

        if (input.GetKey(negative) || input.GetKey(negativeAlt))
        {
            v -= 1f;
        }

        return v;
    }

    /// <summary>
    /// Moves the axis one step towards its target. With dt 0.1 the step is 0.3: from 0.6 with
    /// target -1, the value snaps to 0 and then goes to -0.3; with target 0 it would only fall to
    /// 0.3.
    /// </summary>
    private static float SmoothAxis(float current, float target, float dt)
    {
        if (target == 0f)
        {
            return Mathx.MoveTowards(current, 0f, AxisGravity * dt);
        }

        // Reversing direction snaps through zero first, as the platform axes do.
        if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target))
        {
            current = 0f;
        }

        return Mathx.MoveTowards(current, target, AxisSensitivity * dt);
    }

    private void SideTouchStep()
    {
        var input = Owner.Input;
        // A width of 0 is replaced by 1 to keep the divisions below valid.
        var width = input.ScreenWidth > 0 ? input.ScreenWidth : 1;

        // The touch pass only ORs into the flags, so without this reset a lifted touch would stay
        // set from the previous sampling.
        ClearTouchFlags();
        dragDeltaReading = Vector2.Zero;

        // Touch pass.
        if (input.TouchCount == 0)
        {
            touchPosReading = Vector2.Zero;
        }
        else
        {
            var first = input.GetTouch(0);
            if (first.Phase is TouchPhase.Moved or TouchPhase.Ended or TouchPhase.Canceled)
            {
                dragDeltaReading = first.DeltaPosition;
            }

            touchPosReading = first.Position;
            for (var i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase == TouchPhase.Began)
                {
                    touchStartedOverUi = input.IsOverUi(t.Position);
                }

                // Exactly the middle counts as left: at width 1000, x 500 is left and x 501 is
                // right.
                var right = t.Position.X / width > 0.5f;
                var down = t.Phase == TouchPhase.Began;
                var up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var touching = !up;
                SetRegardless(right, down, up, touching);
                if (!touchStartedOverUi)
                {
                    SetPlain(right, down, up, touching);
                }
            }
        }

        // Pointer pass: its values replace the touch pass's.
        var p = input.MousePosition;
        var buttonDown = input.GetMouseButtonDown(0);
        var buttonUp = input.GetMouseButtonUp(0);
        var held = input.GetMouseButton(0);
        if (buttonDown)
        {
            pointerStartedOverUi = input.IsOverUi(p);
        }

        // A locked pointer (mouse look) reports its movement separately and its position stays at the window's
        // middle; the jump there from where the free pointer last was is no drag.
        var positional = buttonDown || input.PointerLockWanted ? Vector2.Zero : p - previousMousePos;
        // PointerMotion is added in both cases; on a press or under pointer lock it is the whole
        // drag.
        dragDeltaReading = positional + input.PointerMotion;
        touchPosReading = p;
        var rightHalf = p.X / width > 0.5f;
        AssignRegardless(rightHalf, buttonDown, buttonUp, held);
        if (!pointerStartedOverUi)
        {
            // A press that began over the interface stays out of the plain readings until it is lifted.
            AssignPlain(rightHalf, buttonDown, buttonUp, held);
        }

        // Keys.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.Space))
        {
            // Set after the pointer pass, which would otherwise overwrite it. Space passes both
            // key tests and so presses both halves. The regardless flags stay untouched, so a key
            // press does not move the drag-total centre.
            leftSideTouchingReading = true;
            leftSideTouchDownReading = true;
        }

        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetKeyDown(Key.Space))
        {
            rightSideTouchingReading = true;
            rightSideTouchDownReading = true;
        }

        previousMousePos = p;

        if (leftSideTouchDownReadingRegardless || rightSideTouchDownReadingRegardless)
        {
            // Set before the total is computed, so a new press starts at zero: down at (100, 200)
            // and now at (130, 180) gives (30, -20). After the lift the last total is kept.
            dragTotalCenterReading = touchPosReading;
            isDragTotalCenterSet = true;
        }

        if (leftSideTouchingReadingRegardless || rightSideTouchingReadingRegardless)
        {
            dragTotalReading = touchPosReading - dragTotalCenterReading;
        }

        if (buttonUp || !held)
        {
            // Cleared only after the flags are assigned, so the release of a press that began over
            // the interface is also kept out of the plain readings.
            pointerStartedOverUi = false;
        }

        if (input.TouchCount == 0 || input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            touchStartedOverUi = false;
        }
    }

    private void ClearTouchFlags()
    {
        leftSideTouchingReading = false;
        rightSideTouchingReading = false;
        leftSideTouchDownReading = false;
        rightSideTouchDownReading = false;
        leftSideTouchUpReading = false;
        rightSideTouchUpReading = false;
        leftSideTouchingReadingRegardless = false;
        rightSideTouchingReadingRegardless = false;
        leftSideTouchDownReadingRegardless = false;
        rightSideTouchDownReadingRegardless = false;
        leftSideTouchUpReadingRegardless = false;
        rightSideTouchUpReadingRegardless = false;
    }

    /// <summary>
    /// ORs the values in, so several touches on one half combine: one finger lifting while another
    /// holds gives both up and touching.
    /// </summary>
    private void SetRegardless(bool right, bool down, bool up, bool touching)
    {
        if (right)
        {
            rightSideTouchDownReadingRegardless |= down;
            rightSideTouchUpReadingRegardless |= up;
            rightSideTouchingReadingRegardless |= touching;
        }
        else
        {
            leftSideTouchDownReadingRegardless |= down;
            leftSideTouchUpReadingRegardless |= up;
            leftSideTouchingReadingRegardless |= touching;
        }
    }

    private void SetPlain(bool right, bool down, bool up, bool touching)
    {
        if (right)
        {
            rightSideTouchDownReading |= down;
            rightSideTouchUpReading |= up;
            rightSideTouchingReading |= touching;
        }
        else
        {
            leftSideTouchDownReading |= down;
            leftSideTouchUpReading |= up;
            leftSideTouchingReading |= touching;
        }
    }

    /// <summary>
    /// Plain assignment, unlike the OR of the touch pass, so both halves are rewritten and the half
    /// without the pointer becomes false.
    /// </summary>
    private void AssignRegardless(bool right, bool down, bool up, bool held)
    {
        rightSideTouchDownReadingRegardless = down && right;
        rightSideTouchUpReadingRegardless = up && right;
        rightSideTouchingReadingRegardless = held && right;
        leftSideTouchDownReadingRegardless = down && !right;
        leftSideTouchUpReadingRegardless = up && !right;
        leftSideTouchingReadingRegardless = held && !right;
    }

    private void AssignPlain(bool right, bool down, bool up, bool held)
    {
        rightSideTouchDownReading = down && right;
        rightSideTouchUpReading = up && right;
        rightSideTouchingReading = held && right;
        leftSideTouchDownReading = down && !right;
        leftSideTouchUpReading = up && !right;
        leftSideTouchingReading = held && !right;
    }

    /// <summary>
    /// Tracks one flick per touch through three states: idle, in progress, and ended but not yet
    /// lifted. The direction flags are reset here, not at the end of the frame, so they last until
    /// the next sampling.
    /// </summary>
    private void FlickStep()
    {
        upFlickReading = false;
        downFlickReading = false;
        leftFlickReading = false;
        rightFlickReading = false;

        var touching = ScreenTouchingPlain;
        if (isFlickEnded)
        {
            // A finger still down after its flick was decided is ignored, so one touch cannot
            // flick twice.
            if (touching)
            {
                return;
            }

            isFlickInProgress = false;
            isFlickEnded = false;
            flickReading = Vector2.Zero;
        }

        if (!isFlickInProgress)
        {
            // Only a plain press starts a flick, so a touch that began over the interface does
            // not.
            if (!(leftSideTouchDownReading || rightSideTouchDownReading))
            {
                return;
            }

            isFlickInProgress = true;
            flickReading = Vector2.Zero;
        }

        if (touching)
        {
            flickReading += dragDeltaReading;
            // Vertical is tested first and wins when both exceed the threshold: with 100, drags of
            // (80, 60) and (70, 50) sum to (150, 110) and give an up flick, not a right one. A sum
            // of exactly 100 is not enough.
            if (MathF.Abs(flickReading.Y) > flickThreshold)
            {
                upFlickReading = flickReading.Y > 0f;
                downFlickReading = flickReading.Y < 0f;
                isFlickEnded = true;
            }
            else if (MathF.Abs(flickReading.X) > flickThreshold)
            {
                rightFlickReading = flickReading.X > 0f;
                leftFlickReading = flickReading.X < 0f;
                isFlickEnded = true;
            }
        }
        else
        {
            // Lifted before reaching the threshold: no direction is reported and the sum is
            // dropped.
            isFlickEnded = true;
            flickReading = Vector2.Zero;
        }
    }

    private bool ScreenTouchingPlain => leftSideTouchingReading || rightSideTouchingReading;
}

/// <summary>
/// Runs the input manager's sampling before the frame's updates (so every update of the frame sees the
/// same readings) and its end-of-frame clear after the late updates.
/// </summary>
public sealed class InputSampler : IPreUpdateSystem, ILateSystem
{
    public void PreUpdate()
    {
        if (InputManager.HasInstance)
        {
            InputManager.Instance.SampleFrame();
        }
    }

    public void AfterLateUpdate()
    {
        if (InputManager.HasInstance)
        {
            // Also sets canCheckInput again once the clear is armed; without that, SampleFrame
            // would not sample another frame.
            InputManager.Instance.EndOfFrame();
        }
    }
}

/// <summary>
/// After every frame: the mouse-look scheme wants the pointer locked, but only in free play. Menus, the
/// pause menu, the settings, the chests and Eagle Eye free it, so every button can still be clicked.
/// </summary>
public sealed class PointerLockRule : ILateSystem
{
    public void AfterLateUpdate()
    {
        var game = GameInstance.Current;
        // Reassigned every frame, so the lock is dropped as soon as one condition fails. Each
        // HasInstance test must stay before its Instance access. A missing player frees the
        // pointer, while a missing cameraLook counts as not looking at a chest.
        game.Input.PointerLockWanted = PlayerSettings.Of(game).ControlScheme == ControlScheme.MouseLook
            && GameManager.CurrentState == GameStates.Gameplay
            && !(UiPausePanel.HasInstance && UiPausePanel.Instance.IsOpen)
            && !(SettingsPanel.HasInstance && SettingsPanel.Instance.IsOpen)
            && GameManager.HasInstance && GameManager.Instance.Player is { } player
            && !player.IsEagleEyeInProgress
            && !(player.cameraLook?.isLookingAtBattleChest ?? false);
    }
}
