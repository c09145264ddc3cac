using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Store;

/// <summary>
/// What the garage keeps for each vehicle (the key's number is the vehicle index): the colours,
/// reflection maps and shininess the player kept, the pattern unlocks and the paid tuning. Absent
/// keys mean "as the vehicle was built", so nothing here changes a vehicle the player never touched.
/// </summary>
public static partial class PlayerPrefsHandler
{
    // Paint, as "#RRGGBBAA" text.
    public static readonly string PP_bodyColour = "BodyColour";
    public static readonly string PP_rimColour = "RimColour";
    public static readonly string PP_brakeColour = "BrakeColour";
    // Reflection map (0, 1 or 2) and shininess (0 to 1) of the body and the rims.
    public static readonly string PP_bodyReflection = "BodyReflection";
    public static readonly string PP_rimReflection = "RimReflection";
    public static readonly string PP_bodyShine = "BodyShine";
    public static readonly string PP_rimShine = "RimShine";
    // Tuning per axle. The wheel offsets use the older offset keys (PP_suspensionValueFront and Rear).
    public static readonly string PP_suspensionDistanceFront = "SuspensionDistanceFront";
    public static readonly string PP_suspensionDistanceRear = "SuspensionDistanceRear";
    public static readonly string PP_camberFront = "CamberFront";
    public static readonly string PP_camberRear = "CamberRear";

    /// <summary>The parts of a vehicle the garage paints.</summary>
    public enum PaintPart { Body, Rims, BrakeLights }

    /// <summary>Whether the vehicle may be driven: vehicle 0 always, another once unlocked.</summary>
    public static bool IsVehicleOpen(int vehicle) => vehicle == 0 || (vehicle > 0 && GetSelectedUnlockedBike(vehicle) != 0);

    // ---- patterns --------------------------------------------------------------------------------

    /// <summary>
    /// Whether pattern <paramref name="texture"/> is unlocked for <paramref name="vehicle"/>. The key
    /// keeps the two numbers apart ("texnum" + texture + "." + vehicle); an unlock an older version
    /// stored under the run-together key ("texnum" + texture + vehicle) still counts.
    /// </summary>
    public static int GetUnlockedCarTexture(int texture, int vehicle)
    {
        var key = Key(textureNumber, texture, vehicle);
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key, 0);
        return PlayerPrefs.GetInt(RunTogetherKey(textureNumber, texture, vehicle), 0);
    }

    public static void SetUnlockedCarTexture(int texture, int vehicle, int value) => PlayerPrefs.SetInt(Key(textureNumber, texture, vehicle), value);

    // ---- paint -----------------------------------------------------------------------------------

    private static string ColourKey(PaintPart part) => part switch
    {
        PaintPart.Body => PP_bodyColour,
        PaintPart.Rims => PP_rimColour,
        _ => PP_brakeColour,
    };

    /// <summary>The colour kept for a part of a vehicle, or null when none was kept (or the stored text is not a colour).</summary>
    public static Color? GetKeptColour(int vehicle, PaintPart part)
    {
        var text = PlayerPrefs.GetString(Key(ColourKey(part), vehicle), "");
        return text.Length == 0 ? null : Color.FromHex(text);
    }

    public static void SetKeptColour(int vehicle, PaintPart part, Color colour)
    {
        var (r, g, b, a) = colour.ToBytes();
        PlayerPrefs.SetString(Key(ColourKey(part), vehicle), string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}"));
    }

    /// <summary>The reflection map (0 to 2) chosen for the body or the rims, or null when none was chosen.</summary>
    public static int? GetKeptReflection(int vehicle, bool rims)
    {
        var key = Key(rims ? PP_rimReflection : PP_bodyReflection, vehicle);
        if (!PlayerPrefs.HasKey(key)) return null;
        int v = PlayerPrefs.GetInt(key, -1);
        return v is >= 0 and <= 2 ? v : null;
    }

    public static void SetKeptReflection(int vehicle, bool rims, int map) => PlayerPrefs.SetInt(Key(rims ? PP_rimReflection : PP_bodyReflection, vehicle), Math.Clamp(map, 0, 2));

    /// <summary>The shininess (0 to 1) chosen for the body or the rims, or null when none was chosen.</summary>
    public static float? GetKeptShine(int vehicle, bool rims)
    {
        var key = Key(rims ? PP_rimShine : PP_bodyShine, vehicle);
        if (!PlayerPrefs.HasKey(key)) return null;
        float v = PlayerPrefs.GetFloat(key, float.NaN);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : null;
    }

    public static void SetKeptShine(int vehicle, bool rims, float shine)
    {
        if (float.IsFinite(shine)) PlayerPrefs.SetFloat(Key(rims ? PP_rimShine : PP_bodyShine, vehicle), Math.Clamp(shine, 0f, 1f));
    }

    // ---- tuning ----------------------------------------------------------------------------------

    /// <summary>The settings of the tuning panel, in its button order.</summary>
    public enum TuningSetting { SuspensionDistance = 0, WheelOffset = 1, Camber = 2 }

    private static string TuningKey(TuningSetting setting, bool front) => setting switch
    {
        TuningSetting.SuspensionDistance => front ? PP_suspensionDistanceFront : PP_suspensionDistanceRear,
        TuningSetting.WheelOffset => front ? PP_suspensionValueFront : PP_suspensionValueRear,
        _ => front ? PP_camberFront : PP_camberRear,
    };

    /// <summary>A paid tuning value of one axle (front or rear) of a vehicle, or null when none was paid for.</summary>
    public static float? GetKeptTuning(int vehicle, TuningSetting setting, bool front)
    {
        var key = Key(TuningKey(setting, front), vehicle);
        if (!PlayerPrefs.HasKey(key)) return null;
        float v = PlayerPrefs.GetFloat(key, float.NaN);
        return float.IsFinite(v) ? v : null;
    }

    public static void SetKeptTuning(int vehicle, TuningSetting setting, bool front, float value)
    {
        if (float.IsFinite(value)) PlayerPrefs.SetFloat(Key(TuningKey(setting, front), vehicle), value);
    }
}
