using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;

namespace Busline.Game.Parking;

/// <summary>A release block: a held player vehicle that touches it can move again.</summary>
public sealed class cancelRigidBody : Behaviour, ICollisionEnterHandler
{
    public void OnCollisionEnter(in Collision collision)
    {
        var body = collision.Rigidbody;
        if (body != null && body.GameObject.CompareTag(Tags.Player)) body.IsKinematic = false;
    }
}
