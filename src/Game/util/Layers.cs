using System.Text.Json.Serialization;

namespace qor;

/// <summary>Holds one layer index; only 1 to 31 are accepted, anything else leaves it unchanged.</summary>
public sealed class SingleLayer
{
    [JsonInclude]
    [JsonPropertyName("layerIndex")]
    private int layerIndex;

    public int LayerIndex
    {
        get => layerIndex;
        set { if (value is >= 1 and <= 31) layerIndex = value; }
    }

    public static SingleLayer From(int layerIndex) => new() { LayerIndex = layerIndex };
}

/// <summary>32-bit layer masks.</summary>
public static class LayerMaskUtil
{
    private static int Bit(int layer) => 1 << (((layer % 32) + 32) % 32);

    public static bool ContainLayer(int mask, int layer) => (mask & Bit(layer)) != 0;

    public static int AddLayer(int mask, int layer) => mask | Bit(layer);
}

/// <summary>Network check of the device.</summary>
public static class NetworkUtil
{
    public static bool HasNetworkConnection() =>
        Countersteer.Platform.Network.Reachability != Countersteer.Platform.NetworkReachability.NotReachable;
}
