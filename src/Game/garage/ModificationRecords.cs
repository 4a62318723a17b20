using System.Text.Json;
using System.Text.Json.Serialization;

namespace Countersteer;

/// <summary>
/// A reference to an engine object as the stored JSON writes it: the run-time instance number,
/// written for the record and never read back.
/// </summary>
public sealed class ObjectRef
{
    public int instanceID;

    public static ObjectRef Of(object? o) => new() { instanceID = o == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o) };
}

/// <summary>
/// One performance modification: nineteen addends on top of the car's base physics. The shop
/// filters by <see cref="modificationType"/>; the catalogue on the car model always wins over stored
/// copies except for the bought and equipped flags.
/// </summary>
public sealed class Modification
{
    public string name = "";
    public CarUIModification.ModificationType modificationType;
    public CarUIModification.ModificationClass modificationClass;
    public ObjectRef preview = new();
    public int price;
    public bool isBuyed;
    public bool isEquiped;
    /// <summary>Being previewed in the shop; written, never read back.</summary>
    public bool isSelected;
    public string needEngine = "";
    public float power;
    public float rpm;
    public float torque;
    public float torqueRPM;
    public float maxRPM;
    public float engineInertia;
    public float drivetrainInertia;
    public float shiftUPRpm;
    public float shiftDownRpm;
    public float brakePower;
    public float handBrakePower;
    public float suspensionHeight;
    public float suspensionDamp;
    public float diffLock;
    public float overallStrength;
    public float yawDamper;
    public float counterSteering;
    public float alingStrength;
    public float mass;

    public Modification Clone()
    {
        var m = (Modification)MemberwiseClone();
        m.preview = new ObjectRef { instanceID = preview.instanceID };
        return m;
    }

    /// <summary>Add every addend of <paramref name="m"/> into this one (a running sum).</summary>
    public void Add(Modification m)
    {
        power += m.power; rpm += m.rpm; torque += m.torque; torqueRPM += m.torqueRPM; maxRPM += m.maxRPM;
        engineInertia += m.engineInertia; drivetrainInertia += m.drivetrainInertia;
        shiftUPRpm += m.shiftUPRpm; shiftDownRpm += m.shiftDownRpm;
        brakePower += m.brakePower; handBrakePower += m.handBrakePower;
        suspensionHeight += m.suspensionHeight; suspensionDamp += m.suspensionDamp; diffLock += m.diffLock;
        overallStrength += m.overallStrength; yawDamper += m.yawDamper; counterSteering += m.counterSteering;
        alingStrength += m.alingStrength; mass += m.mass;
    }
}

/// <summary>A car's modification catalogue in shop order; its JSON is the stored form.</summary>
public sealed class Modifications
{
    public List<Modification> modifications = new();

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The stored record, or null (with the reason) when the text is not one.</summary>
    public static Modifications? TryParse(string text, out string error)
    {
        error = "";
        try
        {
            var m = JsonSerializer.Deserialize<Modifications>(text, Json);
            if (m?.modifications == null) { error = "no modification list"; return null; }
            m.modifications.RemoveAll(x => x == null);
            return m;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Copy the stored bought and equipped flags onto the catalogue. A stored entry with a name
    /// finds the catalogue entry of that name (so inserting or reordering entries moves no flags);
    /// one without a name falls back to its position. Stored entries that match nothing are ignored.
    /// </summary>
    public void CopyFlagsFrom(Modifications stored)
    {
        var taken = new bool[modifications.Count];
        var s = stored.modifications;
        for (int i = 0; i < s.Count; i++)
        {
            int at = -1;
            if (!string.IsNullOrEmpty(s[i].name))
            {
                for (int k = 0; k < modifications.Count; k++)
                    if (!taken[k] && modifications[k].name == s[i].name) { at = k; break; }
            }
            else if (i < modifications.Count && !taken[i]) at = i;
            if (at < 0) continue;
            taken[at] = true;
            modifications[at].isBuyed = s[i].isBuyed;
            modifications[at].isEquiped = s[i].isEquiped;
        }
    }
}
