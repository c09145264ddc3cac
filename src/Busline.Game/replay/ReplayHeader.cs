/*
 * Carries a recorded run's starting state to and from the JSON block near the front of a replay.
 * ReplayWriter calls ToJson as the recording opens, and ReplayData.Parse calls FromJson before it
 * reads any frame, so an unreadable header refuses the whole replay. ReplayPlayback applies the
 * settings when installed and again just before the gameplay scene is built, then restores the
 * clock and seeds the random generator. ToJson and FromJson must change together, because the
 * property names are what links them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Replay;

/// <summary>One stored value as it was when a recorded level began.</summary>
public readonly record struct StoredSetting(string Key, SettingType Type, int Int, float Float, string Text);

/// <summary>
/// What a replay needs to start its level where the recorded run started it: the build, the
/// choices (mode, level, vehicle, weather), the random seed, whether the autopilot drove, the
/// clock at that moment and every stored value.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>The layout of the file; a file of another layout is refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// ReplayPlayback.Refusal compares this for exact equality, so any difference in the text
    /// counts as another build.
    /// </summary>
    public string BuildVersion { get; init; } = "";
    public int Mode { get; init; }
    public int Level { get; init; }
    public int Vehicle { get; init; }
    public int Weather { get; init; }
    /// <summary>
    /// Playback seeds a new System.Random with this, so random draws repeat only while they are
    /// made in the recorded order.
    /// </summary>
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>When the recording began, UTC, as the player's record of it (not read back by the game).</summary>
    public string RecordedAt { get; init; } = "";
    public Runtime.ClockState Clock { get; init; }
    public IReadOnlyList<StoredSetting> Settings { get; init; } = [];

    /// <summary>Every value of <paramref name="store"/> (a store that cannot list its keys gives none).</summary>
    public static List<StoredSetting> Snapshot(ISettingsStore store)
    {
        var list = new List<StoredSetting>();
        if (store is not MemorySettingsStore listed) return list;
        // Ordinal order depends neither on the culture nor on how the store lists its keys, so
        // equal stores give equal lists.
        foreach (var key in listed.Keys().Order(StringComparer.Ordinal))
        {
            // Only the field that matches the type carries the value; the other two stay at zero
            // or empty text. A key of any other type is left out.
            switch (listed.TypeOf(key))
            {
                case SettingType.Int: list.Add(new(key, SettingType.Int, store.GetInt(key), 0f, "")); break;
                case SettingType.Float: list.Add(new(key, SettingType.Float, 0, store.GetFloat(key), "")); break;
                case SettingType.Text: list.Add(new(key, SettingType.Text, 0, 0f, store.GetString(key))); break;
            }
        }
        return list;
    }

    /// <summary>Makes <paramref name="store"/> hold exactly these values.</summary>
    public void ApplySettings(ISettingsStore store)
    {
        // Clearing first removes keys the replay does not hold, which could otherwise steer the
        // run away from the recorded one. With no settings recorded, the store ends up empty.
        store.DeleteAll();
        foreach (var s in Settings)
        {
            switch (s.Type)
            {
                case SettingType.Int: store.SetInt(s.Key, s.Int); break;
                case SettingType.Float: store.SetFloat(s.Key, s.Float); break;
                default: store.SetString(s.Key, s.Text); break;
            }
        }
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer holds bytes back until it is flushed, so its block must close before the
        // buffer is copied out.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteString("build", BuildVersion);
            w.WriteString("recorded", RecordedAt);
            w.WriteNumber("mode", Mode);
            w.WriteNumber("level", Level);
            w.WriteNumber("vehicle", Vehicle);
            w.WriteNumber("weather", Weather);
            w.WriteNumber("seed", Seed);
            w.WriteBoolean("autoplay", Autoplay);
            w.WriteStartObject("clock");
            // Utf8JsonWriter throws ArgumentException for NaN or infinity; ReplayWriter's
            // constructor catches it and ends the recording.
            w.WriteNumber("time", Clock.Time);
            w.WriteNumber("realTime", Clock.UnscaledTime);
            w.WriteNumber("fixedTime", Clock.FixedTime);
            w.WriteNumber("accumulator", Clock.Accumulator);
            w.WriteNumber("timeScale", Clock.TimeScale);
            w.WriteBoolean("held", Clock.Held);
            w.WriteEndObject();
            w.WriteStartArray("settings");
            foreach (var s in Settings)
            {
                w.WriteStartObject();
                w.WriteString("key", s.Key);
                // The property name keeps the type, as the number alone cannot: a float of 2 is
                // written as 2, and only the name "float" stops it from coming back as an int.
                switch (s.Type)
                {
                    case SettingType.Int: w.WriteNumber("int", s.Int); break;
                    case SettingType.Float: w.WriteNumber("float", s.Float); break;
                    default: w.WriteString("text", s.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The header in <paramref name="json"/>, or null with what is wrong in <paramref name="error"/>.</summary>
    public static ReplayHeader? FromJson(ReadOnlySpan<byte> json, out string? error)
    {
        error = null;
        try
        {
            // What ToJson writes nests three deep (root, settings array, one setting), so a limit
            // of 8 leaves room while deeper input fails as a JsonException.
            using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "its header is not an object"; return null; }
            int format = Int(root, "format");
            // Checked before any other field is read, so a file of another layout gets this
            // sentence instead of a complaint about a missing property.
            if (format != FormatVersion)
            {
                error = $"it is in replay format {format.ToString(CultureInfo.InvariantCulture)}, and this build reads format {FormatVersion.ToString(CultureInfo.InvariantCulture)}";
                return null;
            }
            var clock = root.GetProperty("clock");
            var settings = new List<StoredSetting>();
            foreach (var e in root.GetProperty("settings").EnumerateArray())
            {
                var key = e.GetProperty("key").GetString() ?? throw new FormatException("a setting without a key");
                // The first value property found decides the type, tried as int, float, then text.
                // A setting with none of them throws, which refuses the whole header rather than
                // dropping one value.
                if (e.TryGetProperty("int", out var i)) settings.Add(new(key, SettingType.Int, i.GetInt32(), 0f, ""));
                else if (e.TryGetProperty("float", out var f)) settings.Add(new(key, SettingType.Float, 0, Finite(f.GetSingle()), ""));
                else settings.Add(new(key, SettingType.Text, 0, 0f, e.GetProperty("text").GetString() ?? ""));
            }
            // Only "recorded" may be missing, and then reads as empty; any other absent property
            // throws KeyNotFoundException.
            return new ReplayHeader
            {
                BuildVersion = root.GetProperty("build").GetString() ?? "",
                RecordedAt = root.TryGetProperty("recorded", out var at) ? at.GetString() ?? "" : "",
                Mode = Int(root, "mode"),
                Level = Int(root, "level"),
                Vehicle = Int(root, "vehicle"),
                Weather = Int(root, "weather"),
                Seed = Int(root, "seed"),
                Autoplay = root.GetProperty("autoplay").GetBoolean(),
                Clock = new Runtime.ClockState(
                    clock.GetProperty("time").GetDouble(), clock.GetProperty("realTime").GetDouble(),
                    clock.GetProperty("fixedTime").GetDouble(), clock.GetProperty("accumulator").GetDouble(),
                    clock.GetProperty("timeScale").GetSingle(), clock.GetProperty("held").GetBoolean()),
                Settings = settings,
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Missing properties, wrong kinds and numbers outside the int range all arrive here as
            // exceptions and become one message, which Parse hands on to its caller.
            error = "its header cannot be read (" + ex.Message + ")";
            return null;
        }
    }

    private static int Int(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    /// <summary>
    /// JSON cannot spell infinity, but a number too large for a float, such as 1e50, reads as
    /// infinity and is turned away here.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : throw new FormatException("a setting that is not a finite number");

    /// <summary>
    /// Gives, for example, "mode 1, level 4, vehicle 0, weather 2, seed 77, autopilot"; the last
    /// part appears only when Autoplay is set.
    /// </summary>
    public override string ToString() => new StringBuilder()
        .Append(CultureInfo.InvariantCulture, $"mode {Mode}, level {Level}, vehicle {Vehicle}, weather {Weather}, seed {Seed}")
        .Append(Autoplay ? ", autopilot" : "").ToString();
}
