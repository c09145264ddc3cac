using Busline.Engine;
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>What kind of body a design has; it picks the details (hood, second deck, roof kit...).</summary>
public enum BusStyle { City, School, DoubleDecker, Minibus, Shuttle, Coach, Electric, Tour }

/// <summary>A door in the right-hand side: its centre measured back from the front, its width and the top of its opening.</summary>
public readonly record struct DoorOpening(float FromFront, float Width, float Top);

/// <summary>
/// Everything that makes one vehicle of the list: body sizes, the passenger doors, the handling
/// numbers within the kit's bounds, and the livery. Lengths in metres from the vehicle's origin
/// (on the ground between the axles, front toward −Z); masses in kilograms.
/// </summary>
public sealed record BusDesign
{
    public required string Name { get; init; }
    public required BusStyle Style { get; init; }

    // ---- body ----
    public float Length { get; init; } = 12f;
    public float Width { get; init; } = 2.55f;
    /// <summary>Top of the roof shell (roof kit such as air conditioning sits above it).</summary>
    public float Height { get; init; } = 3f;
    public float Clearance { get; init; } = 0.3f;
    /// <summary>The passenger floor.</summary>
    public float FloorHeight { get; init; } = 0.38f;
    /// <summary>Plan corners cut at 45° by this much.</summary>
    public float Chamfer { get; init; } = 0.18f;
    /// <summary>How far the roof tapers in at its edge.</summary>
    public float RoofInset { get; init; } = 0.16f;
    /// <summary>Bottom and top of the side windows (the top is where the roof starts).</summary>
    public float SillHeight { get; init; } = 1.15f;
    public float WindowTop { get; init; } = 2.55f;
    /// <summary>Second deck: its floor, window bottom and window top (0 for a single deck).</summary>
    public float DeckFloor { get; init; }
    public float UpperSill { get; init; }
    public float UpperTop { get; init; }
    public float ScreenBottom { get; init; } = 0.95f;
    public float ScreenTop { get; init; } = 2.3f;
    /// <summary>How far the windscreen leans back from bottom to top.</summary>
    public float Rake { get; init; }
    public float RearWindowBottom { get; init; } = 1.5f;
    public float RearWindowTop { get; init; } = 2.4f;
    /// <summary>A bonnet in front of the passenger body: its length and height (0 for none).</summary>
    public float HoodLength { get; init; }
    public float HoodHeight { get; init; }
    public float FrontOverhang { get; init; } = 2.6f;
    public float RearOverhang { get; init; } = 3.3f;
    /// <summary>A third axle this far behind the rear one (0 for two axles).</summary>
    public float SecondRearAxle { get; init; }
    public float WheelRadius { get; init; } = 0.5f;
    /// <summary>Passenger doors on the right; the first is the one the passengers use.</summary>
    public IReadOnlyList<DoorOpening> Doors { get; init; } = [new(1.3f, 1.2f, 2.3f)];

    // ---- handling ----
    public float MassKg { get; init; } = 11_000f;
    public float CenterOfMassHeight { get; init; } = 1.25f;
    public float SuspensionDistance { get; init; } = 0.3f;
    /// <summary>Multiplies the bus diesel's torque curve (<see cref="DieselTorque"/>).</summary>
    public float TorqueScale { get; init; } = 1f;
    /// <summary>An engine of its own instead of the scaled standard one (the electric drive).</summary>
    public VehicleEngine? Engine { get; init; }
    public float MaxSpeedKmh { get; init; } = 88f;
    public float FinalDrive { get; init; } = 4.1f;
    /// <summary>Air drag, newtons per (m/s)² (smaller for a smaller front).</summary>
    public float AirDrag { get; init; } = 3.4f;
    /// <summary>Deceleration the brakes aim for at full pedal, in g.</summary>
    public float BrakeG { get; init; } = 0.62f;

    // ---- look ----
    public Color Paint { get; init; } = new(0.8f, 0.1f, 0.12f);
    public Color Accent { get; init; } = Color.White;
    public Color RoofColor { get; init; } = Color.White;
    public Color Skirt { get; init; } = new(0.16f, 0.16f, 0.18f);
    public Color SeatColor { get; init; } = new(0.15f, 0.3f, 0.65f);
    public Color RimColor { get; init; } = new(0.82f, 0.83f, 0.86f);
    public Color GlassTint { get; init; } = new(0.18f, 0.26f, 0.32f, 0.42f);
    /// <summary>Pillars between the windows in black (flush glazing) rather than body colour.</summary>
    public bool BlackPillars { get; init; } = true;
    /// <summary>Text of the destination display.</summary>
    public string Sign { get; init; } = "42 CITY CENTRE";
    /// <summary>Engine sound pitch at idle (electric drives hum higher).</summary>
    public float EnginePitch { get; init; } = 1f;
    public bool Electric { get; init; }

    // ---- passengers ----
    public int SeatRecords { get; init; } = 10;

    public float FrontZ => -Length / 2f;
    public float RearZ => Length / 2f;
    public float FrontAxleZ => FrontZ + FrontOverhang;
    public float RearAxleZ => RearZ - RearOverhang;
    /// <summary>The front of the passenger body, behind the bonnet if there is one.</summary>
    public float BodyFrontZ => FrontZ + HoodLength;
    /// <summary>Top of everything on the roof.</summary>
    public float OverallHeight => Height + RoofKitHeight;
    public float RoofKitHeight => Style switch { BusStyle.Electric => 0.42f, BusStyle.City or BusStyle.Shuttle => 0.22f, BusStyle.Coach or BusStyle.Tour => 0.16f, _ => 0f };
    public bool TwoDecks => DeckFloor > 0f;
    /// <summary>Radius of the wheel arches.</summary>
    public float ArchRadius => WheelRadius + 0.12f;
    public float TrackWidth => Width - 0.42f;
    public DoorOpening MainDoor => Doors[0];
    /// <summary>Centre z of a door.</summary>
    public float DoorZ(DoorOpening d) => FrontZ + d.FromFront;

    /// <summary>The axles' z, front first.</summary>
    public IEnumerable<float> AxleZs()
    {
        yield return FrontAxleZ;
        yield return RearAxleZ;
        if (SecondRearAxle > 0f) yield return RearAxleZ + SecondRearAxle;
    }

    /// <summary>The first rule the design breaks, or null: the body's parts must fit round the wheels and doors.</summary>
    public string? Validate()
    {
        float archTop = WheelRadius + ArchRadius;
        if (SillHeight < archTop + 0.05f) return $"the window sill ({SillHeight:F2} m) must clear the wheel arches ({archTop:F2} m)";
        if (!(Clearance < FloorHeight && FloorHeight < SillHeight && SillHeight < WindowTop && WindowTop < Height)) return "heights must rise: clearance, floor, sill, window top, roof";
        if (TwoDecks && !(WindowTop < DeckFloor && DeckFloor < UpperSill && UpperSill < UpperTop && UpperTop < Height)) return "the upper deck's heights must rise above the lower windows";
        if (!(ScreenBottom < ScreenTop && ScreenTop <= (TwoDecks ? UpperSill : WindowTop))) return "the windscreen must end below the roof";
        if (HoodLength > 0f && !(HoodHeight > Clearance && HoodHeight < SillHeight)) return "a bonnet must sit between the road and the window sill";
        if (Doors.Count == 0) return "a bus needs a passenger door";
        float axleFront = FrontAxleZ - ArchRadius, axleRear = (SecondRearAxle > 0f ? RearAxleZ + SecondRearAxle : RearAxleZ) + ArchRadius;
        if (axleFront < FrontZ + Chamfer || axleRear > RearZ - Chamfer) return "the wheels must sit inside the body";
        foreach (var door in Doors)
        {
            float z0 = DoorZ(door) - door.Width / 2f, z1 = DoorZ(door) + door.Width / 2f;
            if (z0 < BodyFrontZ + (HoodLength > 0f ? 0.15f : Chamfer) || z1 > RearZ - Chamfer) return "a door must sit in the side of the passenger body";
            foreach (var az in AxleZs())
                if (z1 > az - ArchRadius - 0.05f && z0 < az + ArchRadius + 0.05f) return $"the door at {door.FromFront:F2} m runs into a wheel arch";
            if (door.Top <= SillHeight || door.Top > WindowTop) return "a door's top must lie in the window band";
        }
        return null;
    }

    /// <summary>The kit's sizes of the vehicle.</summary>
    public VehicleDesign ToKit() => new()
    {
        Name = Name,
        MassKg = MassKg,
        BodySize = new System.Numerics.Vector3(Width, Height - Clearance, Length),
        BodyClearance = Clearance,
        WheelRadius = WheelRadius,
        TrackWidth = TrackWidth,
        FrontAxleZ = FrontAxleZ,
        RearAxleZ = RearAxleZ,
        SecondRearAxleOffset = SecondRearAxle,
        SuspensionDistance = SuspensionDistance,
        CenterOfMassHeight = CenterOfMassHeight,
    };

    /// <summary>The bus diesel the torque scale multiplies, N·m at 700–2600 rpm (the handling numbers are tuned against it).</summary>
    public static readonly float[] DieselRpm = [700f, 1100f, 1400f, 1900f, 2300f, 2600f];
    public static readonly float[] DieselTorque = [650f, 1050f, 1150f, 1100f, 900f, 650f];

    /// <summary>The engine: the design's own, or the bus diesel scaled, with this design's governor and final drive.</summary>
    public VehicleEngine BuildEngine()
    {
        var e = (Engine ?? new VehicleEngine()).Clone();
        if (Engine == null)
        {
            e.CurveRpm = (float[])DieselRpm.Clone();
            e.CurveTorque = new float[DieselTorque.Length];
            for (int i = 0; i < DieselTorque.Length; i++) e.CurveTorque[i] = DieselTorque[i] * TorqueScale;
        }
        e.MaxSpeedKmh = MaxSpeedKmh;
        e.FinalDrive = FinalDrive;
        return e;
    }

    /// <summary>Brake force per wheel that gives <see cref="BrakeG"/> on the whole vehicle.</summary>
    public float BrakeForcePerWheel => MassKg * 9.81f * BrakeG / (SecondRearAxle > 0f ? 6f : 4f);
}
