using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Engine.Physics;

namespace Busline.Game.Play;

/// <summary>Puts the player's vehicle back on the road at a random respawn point when it touches an out-of-bounds object.</summary>
public sealed class positionFixer : Behaviour, IStart, ITriggerEnterHandler
{
    private GameObject? bike;

    public void Start() => bike = GameObjectsContainer.Instance?.playerGameObject;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Collider)) Reset();
    }

    /// <summary>Moves the vehicle to a random respawn point and holds it still for 0.5 s.</summary>
    public void Reset()
    {
        var points = GameController.Instance?.instantiationPoints;
        if (!bike.IsAlive() || points is not { Count: > 0 }) return;
        var p = points[Rng.Range(0, points.Count)];
        if (!p.IsAlive()) return;
        bike.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        if (bike.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        Invoke(nameof(Release), 0.5f);
    }

    private void Release()
    {
        Log.Info(" reseter is being called");
        if (bike.IsAlive() && bike.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
    }
}
