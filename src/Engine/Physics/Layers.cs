namespace Engine;

/// <summary>
/// The game's named layers (0..31). A fixed table: index 0 is "Default", the others are the layers the game
/// places colliders and renderers on. Unnamed indices may still be used by number.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 1;
    public const int Enemy = 2;
    public const int Floor = 3;
    public const int Obstacle = 4;
    public const int UI = 5;
    public const int Player = 6;
    public const int Weapon = 7;
    public const int Pickup = 8;
    public const int Effects = 9;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>What queries use when not told: every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string[] Names = BuildNames();

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer index, or the empty string for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < Names.Length ? Names[layer] : string.Empty;

    private static string[] BuildNames()
    {
        var n = new string[32];
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = string.Empty;
        }

        n[Default] = "Default";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Enemy] = "Enemy";
        n[Floor] = "Floor";
        n[Obstacle] = "Obstacle";
        n[UI] = "UI";
        n[Player] = "Player";
        n[Weapon] = "Weapon";
        n[Pickup] = "Pickup";
        n[Effects] = "Effects";
        return n;
    }
}

/// <summary>A set of layers as a 32-bit mask (bit i = layer i). Converts to and from <see cref="int"/>.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value)
    {
        Value = value;
    }

    public int Value { get; }

    /// <summary>True when the mask holds a layer index.</summary>
    public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The mask of one named layer (0 for an unknown name). No allocation.</summary>
    public static int GetMask(string layerName) => Bit(layerName);

    public static int GetMask(string a, string b) => Bit(a) | Bit(b);

    public static int GetMask(string a, string b, string c) => Bit(a) | Bit(b) | Bit(c);

    /// <summary>The mask of several named layers; unknown names add nothing. Takes a span, so no allocation.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        for (var i = 0; i < layerNames.Length; i++)
        {
            mask |= Bit(layerNames[i]);
        }

        return mask;
    }

    /// <summary>The mask of one layer index.</summary>
    public static int FromLayer(int layer) => layer >= 0 && layer < 32 ? 1 << layer : 0;

    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    public override int GetHashCode() => Value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public override string ToString() => $"LayerMask(0x{Value:X8})";

    private static int Bit(string name)
    {
        var layer = Layers.NameToLayer(name);
        return layer < 0 ? 0 : 1 << layer;
    }
}
