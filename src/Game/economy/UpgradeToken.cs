using Engine;

namespace Game;

/// <summary>A utility chest reward: an accuracy or a penetration token.</summary>
public sealed class UpgradeToken : Component
{
    internal UpgradeTokenTypes type;

    public UpgradeTokenTypes Type => type;

    public string GetEffectText() => type switch
    {
        UpgradeTokenTypes.Accuracy => "+ Accuracy",
        UpgradeTokenTypes.Penetration => "+ Penetration",
        _ => string.Empty,
    };
}
