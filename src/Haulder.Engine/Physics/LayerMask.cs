namespace Haulder.Engine.Physics;

/// <summary>
/// A set of layers as a bit mask (bit n = layer n), with the layer-name table. The table starts
/// with the engine's layers (0 to 7); the game names its own with <see cref="SetName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int WaterLayer = 4;
    public const int UI = 5;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[LayerCount];
        for (int i = 0; i < LayerCount; i++) names[i] = "";
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[WaterLayer] = "Water";
        names[UI] = "UI";
        return names;
    }

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    /// <summary>The layer's index by name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
        {
            for (int i = 0; i < LayerCount; i++)
                if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public static string LayerToName(int layer)
    {
        if (layer is < 0 or >= LayerCount) return "";
        lock (Names) return Names[layer];
    }

    /// <summary>Names a layer (or renames it). Layers 0 to 7 belong to the engine and keep their names.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 8 or >= LayerCount)
        {
            Log.Warn($"Layer {layer} cannot be named \"{name}\": layers 8 to 31 are free for the game.");
            return;
        }
        lock (Names) Names[layer] = name ?? "";
    }

    /// <summary>A mask of the named layers; unknown names are logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0) Log.Warn($"Unknown layer \"{name}\" left out of a layer mask.");
            else mask |= 1 << layer;
        }
        return mask;
    }

    public static int MaskOf(int layer) => layer is >= 0 and < LayerCount ? 1 << layer : 0;

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => "0x" + Value.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
