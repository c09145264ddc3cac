namespace Busline.Engine;

/// <summary>
/// The key-value settings store: integer, float and text values under case-sensitive text keys.
/// Every read takes a default for an absent key; every write reaches the store when the call returns.
/// A value read as another type than it was written counts as absent.
/// </summary>
public interface ISettingsStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>
    /// Adds <paramref name="delta"/> to the integer under <paramref name="key"/> (absent or of another type:
    /// <paramref name="defaultValue"/>) in one step, saturating at the ends of the int range; returns the new value.
    /// </summary>
    int AddInt(string key, int delta, int defaultValue = 0);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>The type a value was stored with.</summary>
public enum SettingType : byte { Int = 1, Float = 2, Text = 3 }

internal readonly record struct SettingValue(SettingType Kind, long Int, double Float, string? Text)
{
    public static SettingValue Of(int v) => new(SettingType.Int, v, 0, null);
    public static SettingValue Of(float v) => new(SettingType.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingType.Text, 0, 0, v);
}

/// <summary>A store that lives in memory only: tests, and the fallback when the file cannot be used.</summary>
public class MemorySettingsStore : ISettingsStore
{
    private protected readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v.Kind == SettingType.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var v) && v.Kind == SettingType.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) && v.Kind == SettingType.Text ? v.Text! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The type the value under <paramref name="key"/> was stored with; null when nothing is stored.</summary>
    public SettingType? TypeOf(string key) => values.TryGetValue(key, out var v) ? v.Kind : null;

    /// <summary>Every stored key, in no particular order.</summary>
    public IEnumerable<string> Keys() => values.Keys.ToArray();

    public void SetInt(string key, int value) => Put(key, SettingValue.Of(value));
    public void SetFloat(string key, float value)
    {
        // NaN and the infinities read back as nothing useful (SQLite has no NaN); refuse them.
        if (!float.IsFinite(value))
        {
            Log.Error($"Not storing {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} under '{key}': only finite numbers can be stored.");
            return;
        }
        Put(key, SettingValue.Of(value));
    }

    public virtual int AddInt(string key, int delta, int defaultValue = 0)
    {
        int result = Saturate((long)GetInt(key, defaultValue) + delta);
        SetInt(key, result);
        return result;
    }

    /// <summary>Clamps a sum to the int range instead of letting it wrap.</summary>
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
    public void SetString(string key, string value) => Put(key, SettingValue.Of(value ?? string.Empty));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) Deleted(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        DeletedAll();
    }

    private void Put(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Written(key, value);
    }

    private protected virtual void Written(string key, SettingValue value) { }
    private protected virtual void Deleted(string key) { }
    private protected virtual void DeletedAll() { }

    public virtual void Dispose() { GC.SuppressFinalize(this); }
}

/// <summary>The current runtime's settings store, in the shape the game's code calls it.</summary>
public static class PlayerPrefs
{
    private static ISettingsStore Store => Runtime.Require().Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int AddInt(string key, int delta, int defaultValue = 0) => Store.AddInt(key, delta, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
}
