using System.Numerics;
using System.Text.Json.Serialization;

namespace Countersteer;

/// <summary>One decal layer on a car.</summary>
public sealed class Decal
{
    public int id;
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 pos;
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 size;
    [JsonConverter(typeof(QuaternionJsonConverter))]
    public Quaternion rot = Quaternion.Identity;
    /// <summary>Image name under "Decals/".</summary>
    public string textureName = "";
    public int order;
    public string decalName = "";
}

/// <summary>A car's decal layers; a car uses its first pack.</summary>
public sealed class DecalPack
{
    public List<Decal> decals = new();
    public string packName = "";
}
