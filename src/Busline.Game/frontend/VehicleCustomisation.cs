using Busline.Engine;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Content.Vehicles;
using Busline.Game.Play;
using Busline.Game.Store;
using static Busline.Game.Store.PlayerPrefsHandler;

namespace Busline.Game.Frontend;

/// <summary>
/// The tuning panel's three settings: their slider ranges, what a reset brings back and what saving
/// costs by default. Every value that reaches a wheel from the panel or from the store is held to
/// its range.
/// </summary>
public static class TuningRanges
{
    public static (float Min, float Max) Range(TuningSetting setting) => setting switch
    {
        TuningSetting.SuspensionDistance => (0.2f, 0.45f),
        TuningSetting.WheelOffset => (-0.15f, 0.15f),
        _ => (-15f, 20f),
    };

    public static float Clamp(TuningSetting setting, float value)
    {
        var (min, max) = Range(setting);
        return float.IsFinite(value) ? Math.Clamp(value, min, max) : Reset(setting, null);
    }

    /// <summary>What a reset brings back: the vehicle as built (its own suspension travel, no offset, no camber).</summary>
    public static float Reset(TuningSetting setting, GameObject? vehicle) => setting switch
    {
        TuningSetting.SuspensionDistance => Math.Clamp(vehicle?.GetComponent<BusLivery>()?.DesignSuspensionDistance ?? 0.3f, 0.2f, 0.45f),
        _ => 0f,
    };

    public const int SuspensionPrice = 1000, OffsetPrice = 500, CamberPrice = 750;

    public static float Get(VehicleWheel wheel, TuningSetting setting) => setting switch
    {
        TuningSetting.SuspensionDistance => wheel.SuspensionDistance,
        TuningSetting.WheelOffset => wheel.Offset,
        _ => wheel.CamberDeg,
    };

    public static void Set(VehicleWheel wheel, TuningSetting setting, float value)
    {
        value = Clamp(setting, value);
        switch (setting)
        {
            case TuningSetting.SuspensionDistance: wheel.SuspensionDistance = value; break;
            case TuningSetting.WheelOffset: wheel.Offset = value; break;
            default: wheel.CamberDeg = value; break;
        }
    }

    /// <summary>Sets one axle: the front (the kit's first two wheels) or the rear (all the others).</summary>
    public static void SetAxle(VehicleController kit, TuningSetting setting, bool front, float value)
    {
        for (int i = 0; i < kit.Wheels.Count; i++)
            if (IsFront(i) == front) Set(kit.Wheels[i], setting, value);
    }

    /// <summary>The value an axle stands for: its left wheel's (front left, rear left).</summary>
    public static float AxleValue(VehicleController kit, TuningSetting setting, bool front)
    {
        int i = front ? 0 : 2;
        return i < kit.Wheels.Count ? Get(kit.Wheels[i], setting) : Reset(setting, kit.GameObject);
    }

    public static bool IsFront(int wheelIndex) => wheelIndex < 2;
}

/// <summary>
/// What the player kept for a vehicle (colours, reflection maps, shininess, pattern, brake-light
/// colour, paid tuning), put on a vehicle from the store. The gameplay scene does it to the template
/// it creates the player's vehicle from and the garage to every template when it opens, so what was
/// paid for survives a restart, and a colour tried in the garage but not kept never reaches a level.
/// </summary>
public static class VehicleCustomisation
{
    /// <summary>Applies the stored look and tuning of vehicle <paramref name="vehicle"/> to <paramref name="bus"/> (a template or a copy).</summary>
    public static void Apply(int vehicle, GameObject? bus)
    {
        if (!bus.IsAlive() || vehicle < 0) return;
        ApplyPaint(vehicle, bus);
        ApplyTuning(vehicle, bus);
    }

    public static void ApplyPaint(int vehicle, GameObject bus)
    {
        var livery = bus.GetComponent<BusLivery>();
        if (livery == null) return;
        SetBodyColour(livery, GetKeptColour(vehicle, PaintPart.Body) ?? livery.DesignBodyColour);
        if (livery.RimMaterial != null) livery.RimMaterial.Color = GetKeptColour(vehicle, PaintPart.Rims) ?? livery.DesignRimColour;
        SetBrakeColour(bus, livery, GetKeptColour(vehicle, PaintPart.BrakeLights) ?? livery.DesignBrakeColour);
        SetReflection(livery, rims: false, GetKeptReflection(vehicle, rims: false) ?? 0);
        SetReflection(livery, rims: true, GetKeptReflection(vehicle, rims: true) ?? 0);
        SetShine(livery, rims: false, GetKeptShine(vehicle, rims: false) ?? livery.DesignBodyShine);
        SetShine(livery, rims: true, GetKeptShine(vehicle, rims: true) ?? livery.DesignRimShine);
        SetPattern(livery, KeptPattern(vehicle, livery));
    }

    /// <summary>The kept pattern of a vehicle, or −1 (plain) when none is kept or the kept one is not unlocked for it.</summary>
    public static int KeptPattern(int vehicle, BusLivery livery)
    {
        int n = GetSelectedCarsTextureNumber(vehicle);
        return n >= 0 && n < livery.Patterns.Count && GetUnlockedCarTexture(n, vehicle) != 0 ? n : -1;
    }

    public static void ApplyTuning(int vehicle, GameObject bus)
    {
        var kit = bus.GetComponent<VehicleController>();
        if (kit == null) return;
        foreach (var setting in Settings)
        {
            foreach (bool front in Axles)
                if (GetKeptTuning(vehicle, setting, front) is { } v) TuningRanges.SetAxle(kit, setting, front, v);
        }
    }

    public static readonly TuningSetting[] Settings = [TuningSetting.SuspensionDistance, TuningSetting.WheelOffset, TuningSetting.Camber];
    private static readonly bool[] Axles = [true, false];

    // ---- the material changes the garage makes too --------------------------------------------

    public static void SetBodyColour(BusLivery livery, Color colour)
    {
        foreach (var m in livery.BodyMaterials) m.Color = colour;
    }

    public static void SetPattern(BusLivery livery, int pattern)
    {
        var texture = pattern >= 0 && pattern < livery.Patterns.Count ? livery.Patterns[pattern] : livery.PlainTexture;
        foreach (var m in livery.BodyMaterials) m.MainTexture = texture;
    }

    public static void SetReflection(BusLivery livery, bool rims, int map)
    {
        if (map < 0 || map >= livery.ReflectionMaps.Count) return;
        var cube = livery.ReflectionMaps[map];
        if (rims) livery.RimMaterial?.SetTexture(Material.CubeId, cube);
        else foreach (var m in livery.BodyMaterials) m.SetTexture(Material.CubeId, cube);
    }

    public static void SetShine(BusLivery livery, bool rims, float shine)
    {
        shine = float.IsFinite(shine) ? Math.Clamp(shine, 0f, 1f) : 0.6f;
        if (rims) livery.RimMaterial?.SetFloat(Material.ShininessId, shine);
        else foreach (var m in livery.BodyMaterials) m.SetFloat(Material.ShininessId, shine);
    }

    /// <summary>The brake-light lenses' material and the lights tagged "Brake" on <paramref name="bus"/>.</summary>
    public static void SetBrakeColour(GameObject bus, BusLivery livery, Color colour)
    {
        if (livery.BrakeLightMaterial is { } lens)
        {
            lens.Color = colour;
            lens.SetColor(Material.EmissionColorId, colour * 0.45f);
        }
        foreach (var light in bus.GetComponentsInChildren<Light>(includeInactive: true))
            if (light.GameObject.Tag == Tags.Brake) light.Color = colour.WithAlpha(1f);
    }

    /// <summary>The index of a reflection map among the vehicle's, or 2 when it is none of the first two.</summary>
    public static int ReflectionIndex(BusLivery livery, Material material)
    {
        var cube = material.GetTexture(Material.CubeId);
        for (int i = 0; i < 2 && i < livery.ReflectionMaps.Count; i++)
            if (ReferenceEquals(cube, livery.ReflectionMaps[i])) return i;
        return 2;
    }
}
