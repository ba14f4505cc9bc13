namespace Game;

/// <summary>What a utility chest token improves.</summary>
public enum UpgradeTokenTypes
{
    Accuracy = 0,
    Penetration = 1,
}
