using System.Reflection;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Copies a car file's tuning values (controller, arcade assists) onto a component's public fields
/// of the same names. A value whose field is missing or of another type is logged and skipped.
/// </summary>
public static class TuningFields
{
    /// <summary>Returns how many fields were set.</summary>
    public static int Apply(object target, IReadOnlyDictionary<string, object> values, string where)
    {
        int set = 0;
        var type = target.GetType();
        foreach (var (name, value) in values)
        {
            var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f == null) { Log.Warn($"{where}: {type.Name} has no field '{name}'"); continue; }
            object? v = value switch
            {
                float x when f.FieldType == typeof(float) => x,
                float x when f.FieldType == typeof(double) => (double)x,
                int x when f.FieldType == typeof(int) => x,
                int x when f.FieldType == typeof(float) => (float)x,
                bool x when f.FieldType == typeof(bool) => x,
                _ => null,
            };
            if (v == null) { Log.Warn($"{where}: {type.Name}.{name} is {f.FieldType.Name}, not {value.GetType().Name}"); continue; }
            f.SetValue(target, v);
            set++;
        }
        return set;
    }
}
