using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;

namespace Busline.Game.Parking;

/// <summary>
/// A bumper: the player's vehicle that runs into it is thrown away from it for one physics step,
/// harder the farther the vehicle's centre is from the bumper's (an acceleration, whatever the mass).
/// </summary>
public sealed class exertForec : Behaviour, ICollisionEnterHandler
{
    /// <summary>Acceleration per metre between the centres, m/s² for one physics step.</summary>
    [Range(0, 100_000)]
    public int force = 2000;

    /// <summary>The last push direction: this object's position minus the vehicle's.</summary>
    public Vector3 direction;

    /// <summary>The player's vehicle, the last one pushed.</summary>
    public GameObject? player;

    public void OnCollisionEnter(in Collision collision)
    {
        var body = collision.Rigidbody;
        var who = body?.GameObject ?? collision.GameObject;
        if (body == null || !who.CompareTag(Tags.Player)) return;
        player = who;
        direction = Transform.Position - who.Transform.Position;
        body.AddForce(-direction * force, ForceMode.Acceleration);
    }
}
