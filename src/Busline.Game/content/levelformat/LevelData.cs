using System.Numerics;

namespace Busline.Game.Content.LevelFormat;

/// <summary>A pose in the world: position and heading (degrees; 0 looks along −Z, positive turns left).</summary>
public readonly record struct Pose(Vector3 Position, float HeadingDegrees)
{
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, HeadingDegrees * MathF.PI / 180f);
    public Vector3 Forward => World.CityPlan.DirectionOf(HeadingDegrees);
}

/// <summary>Level kind flags as the level controller knows them.</summary>
[Flags]
public enum LevelKind
{
    None = 0,
    Normal = 1, Fuel = 2, Rain = 4, Bonus = 8, Ninth = 16, Cargo = 32, Transport = 64, Mode2 = 128,
}

/// <summary>What a route point's stop does when the bus arrives (one kind wins, in this order).</summary>
public sealed record StopData
{
    /// <summary>Plain destination: reaching it ends the route.</summary>
    public bool End { get; init; }
    /// <summary>After the stop's scene, declare the destination instead of advancing.</summary>
    public bool EndAfter { get; init; }
    /// <summary>Passengers boarding here (0 = not a boarding stop).</summary>
    public int GetOn { get; init; }
    public bool LongCameraTour { get; init; } = true;
    /// <summary>Passengers leaving here (0 = not an alighting stop).</summary>
    public int GetOff { get; init; }
    public bool Photo { get; init; }
    public bool Fuel { get; init; }
    public bool ChangeDirection { get; init; }
    public bool Police { get; init; }
    /// <summary>Officers at a police check (at least two).</summary>
    public int Officers { get; init; } = 2;
    /// <summary>Where the boarding passengers wait (the group lines up along its heading); null: the kerb beside the point.</summary>
    public Pose? WaitAt { get; init; }
    /// <summary>Where the alighting passengers walk to; null: the kerb ahead of the point.</summary>
    public Pose? LeaveTo { get; init; }
    /// <summary>Where the photo's or the fuel stop's camera stands (it looks at the point); null: a default view.</summary>
    public Pose? Camera { get; init; }
    /// <summary>Seconds a boarding waits for its passengers before seating the rest at once.</summary>
    public float TimeoutSeconds { get; init; } = 30f;

    /// <summary>Passengers board here (boarding is the kind that runs).</summary>
    public bool Boards => !End && GetOn > 0;

    /// <summary>Passengers leave here (alighting is the kind that runs).</summary>
    public bool Alights => !End && GetOn == 0 && GetOff > 0;

    /// <summary>The stop does something: one of its kinds is set.</summary>
    public bool HasKind => End || GetOn > 0 || GetOff > 0 || Photo || Fuel || Police;
}

public sealed record RoutePointData(string Id, Pose At, float RadiusM, StopData? Stop);

/// <summary>A prop from the catalogue placed in the level (cones, ramps, blocks, barrels...).</summary>
public sealed record PropData(string? Id, string Kind, Pose At, Vector3 Scale, string? Tag)
{
    /// <summary>Shown from the start (a scene may show it later).</summary>
    public bool Active { get; init; } = true;
}

/// <summary>A scripted piece: a game behaviour by class name on an object at a pose, with field values.</summary>
public sealed record PieceData(string Id, string ClassName, Pose At, Vector3 Size, bool Trigger, bool Active, string? Tag,
    IReadOnlyDictionary<string, object?> Fields, string JsonPath)
{
    /// <summary>Centre of the box in the piece's own frame; null: on the ground under the piece.</summary>
    public Vector3? Center { get; init; }
    /// <summary>Fields of the scene actor the piece also is (its looks and walk), when it is one.</summary>
    public IReadOnlyDictionary<string, object?>? Actor { get; init; }
}

/// <summary>A key of the intro camera flight.</summary>
public sealed record CameraKey(float TimeSeconds, Vector3 Position, Vector3 LookAt);

/// <summary>The intro flight: its keys, the call it makes at the end, the behaviour answering it and the scene cargo it moves.</summary>
public sealed record IntroData(string Call, IReadOnlyList<CameraKey> Keys, string? ClassName = null, IReadOnlyList<string>? Cargo = null);

/// <summary>A step of the reference drive: where to go, how fast, whether to stop there and for how long at least.</summary>
public sealed record DriveStep(Pose To, float SpeedKmh, bool Stop, bool Straight, bool Reverse, string JsonPath, float WaitSeconds = 0f);

/// <summary>A level file as read and checked: everything the level builder needs.</summary>
public sealed record LevelData
{
    public required string File { get; init; }
    public required int Mode { get; init; }
    public string Title { get; init; } = "";
    public LevelKind Kind { get; init; }
    public float TimeLimitSeconds { get; init; } = 300;
    public int Reward { get; init; } = 1000;
    public bool TimerLevel { get; init; }
    public string Objective { get; init; } = "";
    public required Pose Start { get; init; }
    public Pose? Driver { get; init; }
    public IReadOnlyList<RoutePointData> Route { get; init; } = [];
    public IReadOnlyList<Pose> Rings { get; init; } = [];
    public IReadOnlyList<PropData> Props { get; init; } = [];
    public IReadOnlyList<PieceData> Pieces { get; init; } = [];
    public IntroData? Intro { get; init; }
    public Vector3 OrbitAxis { get; init; } = Vector3.UnitY;
    public int OrbitSpeed { get; init; } = 20;
    public int TotalCollisions { get; init; } = 3;
    /// <summary>The vehicle the level is played with (its index), whatever the garage chose; null: the chosen one.</summary>
    public int? Vehicle { get; init; }
    /// <summary>The weather the level is played in (0 day, 1 night, 2 rain), whatever the player chose; null: the chosen one.</summary>
    public int? Weather { get; init; }
    public IReadOnlyList<DriveStep> Drive { get; init; } = [];
}

/// <summary>A problem in a level file: the file, the JSON path, the field and what was expected.</summary>
public sealed record LevelProblem(string File, string Path, string Message)
{
    public override string ToString() => $"{File}: {Path}: {Message}";
}
