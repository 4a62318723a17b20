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
    /// <summary>Colour the image is multiplied with, as hex "RRGGBB" or "RRGGBBAA"; empty is white.</summary>
    public string tint = "";

    /// <summary>A stored rotation that is not a usable turn (keys missing, all zero, not finite) reads as none.</summary>
    public static Quaternion CleanRotation(Quaternion q) =>
        float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-8f ? q : Quaternion.Identity;

    public Decal Copy() => (Decal)MemberwiseClone();
}

/// <summary>A car's decal layers; a car uses its first pack.</summary>
public sealed class DecalPack
{
    public List<Decal> decals = new();
    public string packName = "";
}
