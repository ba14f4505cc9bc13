using Engine;

namespace Game;

/// <summary>Health: the start of play, being hit and dying.</summary>
public sealed partial class Character
{
    /// <summary>Full health, the health bar full at once, the head-kill counter shown as 0.</summary>
    public void InitializeStats()
    {
        currentHealth = FullHealth;
        HUDManager.SetHealthBarFillRate(1f, true);
        HUDManager.SetHeadshotCount(0);
    }

    /// <summary>An enemy's shot landed: health drops, feedback plays, and the player dies at 0. Ignored after death.</summary>
    public void GetHit(float damage)
    {
        if (isDead)
        {
            return;
        }

        if (!settings.GodModeInvincible)
        {
            currentHealth -= damage;
            PlayTally.Of(Owner).DamageTaken += damage;

            // Taken before the clamp below, so a killing hit shows an empty bar.
            HUDManager.SetHealthBarFillRate(currentHealth / FullHealth, false);
        }

        if (HapticManager.HasInstance)
        {
            HapticManager.Instance.PlayGetShot();
        }

        if (currentHealth <= 0f)
        {
            currentHealth = 0f;
            Die();
        }

        PostProcessEffects.GetHitEffect();
    }

    /// <summary>Once: holster, tilt the view and end the game.</summary>
    public void Die()
    {
        if (isDead)
        {
            return;
        }

        isDead = true;
        SetHolstered(true);
        cameraWorld?.Transform.RotateBy(new System.Numerics.Vector3(10f, 0f, 10f), 0.25f).SetEase(Ease.OutQuad);
        GameManager.GameOver();
    }
}
