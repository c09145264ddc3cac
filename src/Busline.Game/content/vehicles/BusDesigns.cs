/*
 * Holds the numbers, colours and texts from which the vehicles are made, as one static list of
 * BusDesign records built when the type is first used. An entry may leave a value out and then
 * takes the default in BusDesign, so changing a default there also changes the entries that omit
 * it. Nothing is computed here: axle positions, door centres, brake force and the engine come from
 * BusDesign's own members, worked out from the chosen entry. The list does not call Validate, so a
 * changed entry has to be put through those rules separately.
 */
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Vehicles;

/// <summary>The eight vehicles of the garage, in list order (the position is the stored vehicle index).</summary>
public static class BusDesigns
{
    /// <summary>
    /// A stored index means a place in this list, so inserting or reordering entries would turn a
    /// saved choice into another vehicle; append instead. The first door of an entry becomes
    /// MainDoor, so door order matters too. Some fits are tight: the School Bus body starts at z
    /// −3.95 behind its bonnet, a door there may begin at −3.8, and its door begins at −3.775. The
    /// Electric Bus brings its own Engine, so TorqueScale does nothing for it; BuildEngine clones
    /// that shared object before setting the top speed and final drive.
    /// </summary>
    public static readonly IReadOnlyList<BusDesign> All =
    [
        // 0: the classic red city bus, always open.
        new BusDesign
        {
            // Traced through BusDesign: the front lies at z −6, so the front axle is at −3.35 and,
            // with the default 0.5 wheel, its arch has a radius of 0.62. The main door is centred
            // at −4.7 and ends at −4.1, just ahead of the −4.02 where Validate would report a
            // clash with the arch. The second door spans −0.375 to 0.875, clear of the rear arch
            // that begins at 2.03. The sill at 1.22 clears the arch top of 1.12 by more than the
            // required 0.05.
            Name = "City Bus", Style = BusStyle.City,
            Length = 12f, Width = 2.55f, Height = 3f, FloorHeight = 0.38f, SillHeight = 1.22f, WindowTop = 2.55f,
            ScreenBottom = 0.92f, ScreenTop = 2.28f, RearWindowBottom = 1.55f, RearWindowTop = 2.35f,
            FrontOverhang = 2.65f, RearOverhang = 3.35f,
            Doors = [new(1.3f, 1.2f, 2.3f), new(6.25f, 1.25f, 2.3f)],
            MassKg = 11_000f, CenterOfMassHeight = 1.25f, TorqueScale = 1.1f, MaxSpeedKmh = 88f,
            Paint = new(0.8f, 0.09f, 0.11f), Accent = new(0.98f, 0.97f, 0.94f), RoofColor = new(0.95f, 0.95f, 0.93f),
            SeatColor = new(0.14f, 0.28f, 0.62f), Sign = "42 CITY CENTRE", SeatRecords = 10,
        },
        // 1: the yellow school bus with its bonnet.
        new BusDesign
        {
            Name = "School Bus", Style = BusStyle.School,
            Length = 11f, Width = 2.45f, Height = 3f, Clearance = 0.36f, FloorHeight = 0.95f, SillHeight = 1.7f, WindowTop = 2.45f,
            HoodLength = 1.55f, HoodHeight = 1.45f, ScreenBottom = 1.55f, ScreenTop = 2.2f,
            RearWindowBottom = 1.75f, RearWindowTop = 2.4f, Chamfer = 0.12f, RoofInset = 0.2f,
            FrontOverhang = 0.9f, RearOverhang = 3f, WheelRadius = 0.48f,
            Doors = [new(2.2f, 0.95f, 2.35f)],
            MassKg = 9_500f, CenterOfMassHeight = 1.35f, TorqueScale = 0.95f, MaxSpeedKmh = 90f,
            Paint = new(0.98f, 0.7f, 0.05f), Accent = new(0.08f, 0.08f, 0.08f), RoofColor = new(0.98f, 0.7f, 0.05f),
            Skirt = new(0.08f, 0.08f, 0.08f), SeatColor = new(0.15f, 0.36f, 0.22f), RimColor = new(0.9f, 0.9f, 0.9f),
            BlackPillars = false, Sign = "SCHOOL BUS", SeatRecords = 12,
        },
        // 2: the green and cream double-decker.
        new BusDesign
        {
            Name = "Double-Decker", Style = BusStyle.DoubleDecker,
            Length = 11.2f, Width = 2.5f, Height = 4.3f, FloorHeight = 0.38f, SillHeight = 1.2f, WindowTop = 2.12f,
            DeckFloor = 2.3f, UpperSill = 2.68f, UpperTop = 3.85f,
            ScreenBottom = 0.95f, ScreenTop = 2.05f, RearWindowBottom = 2.75f, RearWindowTop = 3.75f, RoofInset = 0.24f,
            FrontOverhang = 2.5f, RearOverhang = 2.9f,
            Doors = [new(1.2f, 1.1f, 2.05f)],
            MassKg = 12_500f, CenterOfMassHeight = 1.3f, TorqueScale = 1.26f, MaxSpeedKmh = 86f,
            Paint = new(0.08f, 0.42f, 0.24f), Accent = new(0.95f, 0.9f, 0.74f), RoofColor = new(0.95f, 0.9f, 0.74f),
            SeatColor = new(0.5f, 0.1f, 0.14f), Sign = "15 HARBOUR", SeatRecords = 8,
        },
        // 3: the nimble white minibus.
        new BusDesign
        {
            Name = "Minibus", Style = BusStyle.Minibus,
            Length = 7.2f, Width = 2.2f, Height = 2.75f, Clearance = 0.28f, FloorHeight = 0.6f, SillHeight = 1.25f, WindowTop = 2.22f,
            HoodLength = 0.85f, HoodHeight = 1.12f, ScreenBottom = 1.12f, ScreenTop = 2.2f, Rake = 0.62f, Chamfer = 0.15f, RoofInset = 0.18f,
            RearWindowBottom = 1.3f, RearWindowTop = 2.1f,
            FrontOverhang = 1.05f, RearOverhang = 1.5f, WheelRadius = 0.38f,
            Doors = [new(2.35f, 1.05f, 2.05f)],
            MassKg = 5_200f, CenterOfMassHeight = 0.95f, TorqueScale = 0.52f, MaxSpeedKmh = 97f, FinalDrive = 4.3f, AirDrag = 2.2f,
            Paint = new(0.96f, 0.96f, 0.97f), Accent = new(0.1f, 0.36f, 0.78f), RoofColor = new(0.96f, 0.96f, 0.97f),
            SeatColor = new(0.2f, 0.22f, 0.28f), Sign = "7 OLD TOWN", SeatRecords = 6,
        },
        // 4: the wide, low airport shuttle.
        new BusDesign
        {
            Name = "Airport Shuttle", Style = BusStyle.Shuttle,
            Length = 12f, Width = 2.75f, Height = 2.95f, Clearance = 0.24f, FloorHeight = 0.33f, SillHeight = 1.14f, WindowTop = 2.5f,
            ScreenBottom = 0.8f, ScreenTop = 2.3f, RearWindowBottom = 1.2f, RearWindowTop = 2.35f, Chamfer = 0.24f,
            FrontOverhang = 2.75f, RearOverhang = 3f, WheelRadius = 0.46f,
            Doors = [new(1.15f, 1.2f, 2.3f), new(6.2f, 1.7f, 2.3f)],
            MassKg = 10_500f, CenterOfMassHeight = 1.1f, TorqueScale = 1.05f, MaxSpeedKmh = 85f,
            Paint = new(0.95f, 0.96f, 0.97f), Accent = new(0f, 0.58f, 0.64f), RoofColor = new(0.86f, 0.88f, 0.9f),
            SeatColor = new(0.3f, 0.33f, 0.38f), Sign = "AIRPORT", SeatRecords = 6,
        },
        // 5: the intercity coach, high-deck with luggage bays.
        new BusDesign
        {
            Name = "Coach", Style = BusStyle.Coach,
            Length = 12.4f, Width = 2.55f, Height = 3.55f, Clearance = 0.36f, FloorHeight = 1.35f, SillHeight = 1.78f, WindowTop = 3.05f,
            ScreenBottom = 1.2f, ScreenTop = 2.98f, Rake = 0.32f, Chamfer = 0.22f, RoofInset = 0.2f,
            RearWindowBottom = 2.1f, RearWindowTop = 2.9f,
            FrontOverhang = 2.75f, RearOverhang = 3.25f,
            Doors = [new(1.45f, 1f, 2.95f)],
            MassKg = 13_500f, CenterOfMassHeight = 1.2f, TorqueScale = 1.34f, MaxSpeedKmh = 99f,
            Paint = new(0.1f, 0.2f, 0.46f), Accent = new(0.8f, 0.82f, 0.86f), RoofColor = new(0.1f, 0.2f, 0.46f),
            SeatColor = new(0.62f, 0.12f, 0.14f), GlassTint = new(0.08f, 0.12f, 0.16f, 0.62f),
            Sign = "EXPRESS", SeatRecords = 12,
        },
        // 6: the quiet electric bus.
        new BusDesign
        {
            Name = "Electric Bus", Style = BusStyle.Electric,
            Length = 12f, Width = 2.55f, Height = 2.95f, FloorHeight = 0.36f, SillHeight = 1.2f, WindowTop = 2.6f,
            ScreenBottom = 0.78f, ScreenTop = 2.42f, Chamfer = 0.32f, RoofInset = 0.22f,
            RearWindowBottom = 1.4f, RearWindowTop = 2.4f,
            FrontOverhang = 2.6f, RearOverhang = 3.3f,
            Doors = [new(1.3f, 1.25f, 2.35f), new(6.1f, 1.25f, 2.35f)],
            MassKg = 12_000f, CenterOfMassHeight = 1.15f, MaxSpeedKmh = 90f, Electric = true, EnginePitch = 1.7f,
            Engine = new VehicleEngine
            {
                IdleRpm = 400f, MaxRpm = 4200f,
                CurveRpm = [400f, 1800f, 2600f, 3400f, 4200f], CurveTorque = [1250f, 1250f, 980f, 760f, 600f],
                GearRatios = [2.4f, 1.45f], ReverseRatio = 2.4f, ShiftUpRpm = 3800f, ShiftDownRpm = 1400f, ShiftTime = 0.15f,
            },
            Paint = new(0.93f, 0.96f, 0.94f), Accent = new(0.16f, 0.7f, 0.32f), RoofColor = new(0.85f, 0.9f, 0.87f),
            SeatColor = new(0.12f, 0.5f, 0.3f), Sign = "E1 GREEN LINE", SeatRecords = 10,
        },
        // 7: the long three-axle tour coach; its boarding takes longer.
        new BusDesign
        {
            Name = "Tour Coach", Style = BusStyle.Tour,
            Length = 14f, Width = 2.55f, Height = 3.7f, Clearance = 0.38f, FloorHeight = 1.5f, SillHeight = 1.88f, WindowTop = 3.22f,
            ScreenBottom = 1.25f, ScreenTop = 3.15f, Rake = 0.42f, Chamfer = 0.24f, RoofInset = 0.22f,
            RearWindowBottom = 2.2f, RearWindowTop = 3.05f,
            FrontOverhang = 2.8f, RearOverhang = 3.9f, SecondRearAxle = 1.35f,
            Doors = [new(1.5f, 1f, 3.1f), new(8.3f, 0.95f, 3.1f)],
            MassKg = 15_500f, CenterOfMassHeight = 1.25f, TorqueScale = 1.42f, MaxSpeedKmh = 98f,
            Paint = new(0.33f, 0.13f, 0.42f), Accent = new(0.9f, 0.72f, 0.26f), RoofColor = new(0.93f, 0.92f, 0.9f),
            SeatColor = new(0.55f, 0.42f, 0.22f), GlassTint = new(0.2f, 0.14f, 0.08f, 0.55f),
            Sign = "SCENIC TOUR", SeatRecords = 14,
        },
    ];
}
