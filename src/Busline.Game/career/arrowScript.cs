using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// A guidance arrow hovering above the player's vehicle. Its inner arrow (first child) turns,
/// level, to the target marker while it is farther than <see cref="distance"/> from it: the
/// registry's <c>indicator</c> when one is set, else the route point the level shows now.
/// </summary>
public sealed class arrowScript : Behaviour, IAwake, ILateUpdate
{
    [Range(-50, 50)]
    public float x;
    [Range(-50, 50)]
    public float y = 4.32f;
    [Range(-50, 50)]
    public float z;
    /// <summary>Within this distance of the target (metres) the inner arrow stops turning.</summary>
    [Range(0, 1000)]
    public float distance = 3f;
    public GameObject? bike;
    public GameObject? innerArrow;
    /// <summary>What the inner arrow points at; when empty, the registry's indicator or the next route point.</summary>
    public Transform? indicator;

    public void Awake()
    {
        bike = GameObjectsContainer.Instance?.playerGameObject;
        if (Transform.ChildCount > 0) innerArrow = Transform.GetChild(0).GameObject;
    }

    public void LateUpdate()
    {
        if (!bike.IsAlive()) bike = GameObjectsContainer.Instance?.playerGameObject;
        if (!bike.IsAlive()) return;
        var t = bike.Transform;
        Transform.SetPositionAndRotation(t.LocalPosition + new Vector3(x, y, z), t.LocalRotation);
        if (!innerArrow.IsAlive() || Target() is not { } target) return;
        var inner = innerArrow.Transform;
        var at = inner.Position;
        var to = target.Position;
        float dx = to.X - at.X, dz = to.Z - at.Z;
        if (dx * dx + dz * dz <= distance * distance) return;
        inner.LookAt(new Vector3(to.X, at.Y, to.Z));
    }

    private Transform? Target()
    {
        if (indicator.IsAlive()) return indicator;
        var objects = GameObjectsContainer.Instance;
        if (objects?.indicator.IsAlive() == true) return objects.indicator.Transform;
        var level = objects?.currentLevelController_Script;
        if (level == null || level.positionNumber < 0 || level.positionNumber >= level.checkPoints.Count) return null;
        var point = level.checkPoints[level.positionNumber];
        return point.IsAlive() ? point.Transform : null;
    }
}
