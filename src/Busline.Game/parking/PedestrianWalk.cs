using System.ComponentModel.DataAnnotations;
using Busline.Engine;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Content;

namespace Busline.Game.Parking;

/// <summary>
/// A pedestrian ("Human") walking to and fro across a lot: a figure from the character set, walked
/// round its waypoints for as long as nobody knocks it down. While it walks its capsule is a
/// trigger, so a bus meets it the way it meets any pedestrian: it is knocked down, not stopped.
/// </summary>
public sealed class PedestrianWalk : Behaviour, IAwake
{
    /// <summary>The places walked to in turn, round and round.</summary>
    public List<Transform> waypoints = new();

    /// <summary>Walking speed, m/s.</summary>
    [Range(0.2, 6)]
    public float speed = 1.3f;

    /// <summary>Which of the character set's pedestrians walks (wrapped round).</summary>
    [Range(0, 100)]
    public int look;

    /// <summary>The walking figure.</summary>
    public GameObject? walker;

    public void Awake()
    {
        var figures = ContentLibrary.Characters().Pedestrians;
        if (figures.Count == 0) return;
        var template = figures[((look % figures.Count) + figures.Count) % figures.Count];
        walker = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        if (walker.GetComponent<CapsuleCollider>() is { } capsule) capsule.IsTrigger = true;
        walker.GetComponent<CharacterAnimator>()?.SetBool(CharacterAnimator.WalkFlag, true);
        if (walker.GetComponent<PathMover>() is { } mover && waypoints.Count > 0)
        {
            mover.Speed = speed;
            mover.Waypoints = waypoints.ToList();
            mover.Loop = true;
            mover.AlignAtEnd = false;
            mover.Restart();
        }
    }
}
