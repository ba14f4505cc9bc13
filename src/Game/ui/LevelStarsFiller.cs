using Engine;

namespace Game;

/// <summary>
/// Fills the level-complete stars (<see cref="UiStarBar"/>, one unit per star) by how the level went: the win
/// itself earns the first star, the health the player kept earns the other two. The stars fill one after
/// another on real time once the panel's stars have popped in.
/// </summary>
public sealed class LevelStarsFiller : UiElement
{
    internal float delay = 0.8f;
    internal float fillTime = 0.8f;
    private Tween? fillTween;
    private Action<float>? update;

    /// <summary>The amount the stars fill to for a fraction of health kept (0..1): 1 + 2 x health, of 3.</summary>
    public static float Rating(float healthFraction) => 1f + (2f * Mathx.Clamp01(healthFraction));

    public override void Appear(bool isInstant, float duration)
    {
        fillTween?.Kill();
        var player = GameManager.HasInstance ? GameManager.Instance.Player : null;
        var health = player is null ? 1f : player.CurrentHealth / player.maxHealth;
        update ??= UiStarBar.UpdateBar;
        fillTween = Tweening.Float(0f, Rating(health), fillTime, update).SetDelay(delay).SetEase(Ease.Linear).SetUpdate(true);
    }

    public override void Disappear(bool isInstant, float duration)
    {
        fillTween?.Kill();
        fillTween = null;
    }
}
