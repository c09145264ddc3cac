using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;

namespace Busline.Game.Parking;

/// <summary>
/// A release block: a held player vehicle that touches it can move again. A held body meets
/// nothing solid (a held body and a still block make no contact), so the block is usually a
/// trigger, which a held vehicle does enter; a solid block releases a vehicle that hits it.
/// </summary>
public sealed class cancelRigidBody : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public void OnCollisionEnter(in Collision collision) => Release(collision.Rigidbody);

    public void OnTriggerEnter(Collider other) => Release(other.AttachedRigidbody);

    private static void Release(Rigidbody? body)
    {
        if (body != null && body.GameObject.CompareTag(Tags.Player)) body.IsKinematic = false;
    }
}
