using System.Numerics;

namespace Game;

/// <summary>The heads-up display in play: crosshair, ammunition, health bar, head-kill counter.</summary>
public sealed class HUDManager : MonoSingleton<HUDManager>
{
    public static void WeaponFired(WeaponBehaviour weapon)
    {
        _ = weapon;
    }

    public static void WeaponInitialize(WeaponBehaviour weapon)
    {
        _ = weapon;
    }

    public static void SetHealthBarFillRate(float rate, bool instant)
    {
        _ = rate;
        _ = instant;
    }

    public static void SetHeadshotCount(int count)
    {
        _ = count;
    }

    public static void Appear()
    {
    }

    public static void Disappear()
    {
    }

    /// <summary>The ray from the main camera through the crosshair (its centre when undistorted).</summary>
    public static (Vector3 Origin, Vector3 Direction) GetCrosshairShootRay(bool undistorted)
    {
        _ = undistorted;
        return (Vector3.Zero, Vector3.UnitZ);
    }
}
