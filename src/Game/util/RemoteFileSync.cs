using System.Collections;
using System.Globalization;
using System.Reflection;
using Countersteer;
using Countersteer.Platform;

namespace qor;

public delegate void OnDataFetched<T>(T? data);

/// <summary>
/// Downloads a small key=value text file, keeps the last good copy in the settings store (one per
/// record type) and fills a record's public fields from it. Numbers are read the same on every
/// machine (invariant culture); a key given twice takes its last value; a reply that is not a
/// success never replaces the copy already kept.
/// </summary>
public sealed class RemoteFileSync : MonoSingleton<RemoteFileSync>
{
    public static string GetKey<T>() => SettingsKeys.RemoteFileSyncFor(typeof(T));

    /// <summary>A new record filled from the kept copy; null when nothing has been kept yet.</summary>
    public static T? GetData<T>() where T : class, new()
    {
        var key = GetKey<T>();
        if (!Settings.Store.HasKey(key)) return null;
        return Parse<T>(Settings.GetString(key));
    }

    /// <summary>The text as a record; fields without a key keep their defaults.</summary>
    public static T Parse<T>(string text) where T : class, new()
    {
        var data = new T();
        var map = ReadMap(text);
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!map.TryGetValue(field.Name, out var value)) continue;
            var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
            try
            {
                object parsed;
                if (type == typeof(bool)) parsed = bool.Parse(value);
                else if (type == typeof(string)) parsed = value;
                else if (type == typeof(float)) parsed = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
                else if (type == typeof(int)) parsed = int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
                else
                {
                    CLog.Log("Has not data for " + field.Name);
                    continue;
                }
                field.SetValue(data, parsed);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                CLog.Err(field.Name + ": " + e.Message);
            }
        }
        return data;
    }

    /// <summary>Lines of exactly one key and one value around "="; a repeated key keeps its last value.</summary>
    public static Dictionary<string, string> ReadMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.Contains('=')) continue;
            var pieces = line.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2) continue;
            if (map.ContainsKey(pieces[0])) CLog.Warn("Key " + pieces[0] + " given again; the last value counts");
            map[pieces[0]] = pieces[1];
        }
        return map;
    }

    public void FetchData<T>(string url, OnDataFetched<T>? callback, float tryToResend) where T : class, new() =>
        StartSequence(FetchDataSync(url, callback, 0f, tryToResend));

    public IEnumerator FetchDataSync<T>(string url, OnDataFetched<T>? callback, float delay, float tryToResend) where T : class, new()
    {
        if (delay != 0f) yield return new WaitForSeconds(delay);
        CLog.Log("Loading " + url);
        var request = WebRequest.Get(url).Send();
        yield return request;
        if (!request.Succeeded)
        {
            // A failed transfer and an error page alike leave the kept copy as it was.
            CLog.Warn("Fetch failed: " + url + " (" + request.Error + ")");
            if (tryToResend > 0f) StartSequence(FetchDataSync(url, callback, tryToResend, tryToResend));
            yield break;
        }
        Settings.SetString(GetKey<T>(), request.Text);
        var data = GetData<T>();
        callback?.Invoke(data);
    }
}
