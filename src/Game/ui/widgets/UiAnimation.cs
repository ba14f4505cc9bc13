using System.Numerics;
using Engine;

namespace Game;

public enum UiAnimationType
{
    Scale = 0,
    Shake = 1,
}

/// <summary>An idle animation of an interface node while it is enabled: a scale pulse or a rotation shake, looping by default.</summary>
public sealed class UiAnimation : Component
{
    internal Transform? rectTransform;
    internal UiAnimationType animationType = UiAnimationType.Scale;
    internal bool loop = true;
    internal Ease easeType = Ease.Linear;
    internal bool isShake;
    internal bool isScale = true;
    internal float duration = 2f;
    internal float targetScale = 1.1f;
    internal float strength = 10f;
    internal int vibrato = 5;
    internal float randomness = 50f;
    internal Tween? currentTween;
    internal float startScale;
    internal Quaternion startRotation;

    public override void OnEnable()
    {
        var node = Node;
        if (node is null)
        {
            Owner.Log.Error("UiAnimation has no node to animate.", this);
            return;
        }

        startScale = node.LocalScale.X;
        startRotation = node.LocalRotation;
        if (animationType == UiAnimationType.Shake)
        {
            ShakeAnimation();
        }
        else
        {
            ScaleAnimation();
        }
    }

    public override void OnDisable()
    {
        CheckTween();
        var node = Node;
        if (node is not null)
        {
            node.LocalScale = new Vector3(startScale);
            node.LocalRotation = startRotation;
        }
    }

    /// <summary>Punches the scale by (<see cref="targetScale"/> - start) over <see cref="duration"/>; endless when looping.</summary>
    public void ScaleAnimation()
    {
        CheckTween();
        var node = Node;
        if (node is null)
        {
            return;
        }

        var tween = node.PunchScale(new Vector3(targetScale - startScale), duration, 0, 0f);
        if (loop)
        {
            tween.SetLoops(-1).SetEase(easeType);
        }

        currentTween = tween;
    }

    /// <summary>Shakes the rotation with <see cref="strength"/> on every axis over <see cref="duration"/>; endless when looping.</summary>
    public void ShakeAnimation()
    {
        CheckTween();
        var node = Node;
        if (node is null)
        {
            return;
        }

        var tween = node.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, true);
        if (loop)
        {
            tween.SetLoops(-1).SetEase(easeType);
        }

        currentTween = tween;
    }

    public void CheckTween()
    {
        currentTween?.Kill();
        currentTween = null;
    }

    public void CheckAnimationType()
    {
        isShake = animationType == UiAnimationType.Shake;
        isScale = animationType == UiAnimationType.Scale;
    }

    private Transform? Node => rectTransform ?? (GameObject is null ? null : Transform);
}
