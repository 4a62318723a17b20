using System.Text.Json;
using Countersteer.Platform.UI;

namespace Countersteer.Platform;

/// <summary>Lenient readers for the ad networks' JSON (the demo script, the server's replies): a missing or mistyped value reads as the default.</summary>
internal static class AdJson
{
    internal static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    internal static int Int(JsonElement e, string name, int d) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : d;

    internal static float Num(JsonElement e, string name, float d) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x) && double.IsFinite(x) ? (float)x : d;

    internal static Color ColorOf(string hex)
    {
        try { return hex.Length > 0 ? Color.Hex(hex) : Theme.Accent; }
        catch (Exception e) when (e is FormatException or ArgumentException) { return Theme.Accent; }
    }
}
