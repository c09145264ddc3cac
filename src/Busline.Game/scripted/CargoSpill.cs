using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;

namespace Busline.Game.Scripted;

/// <summary>
/// A load lost with the level: when a loaded vehicle fails on a wall or in a fail zone, what it
/// carries tumbles off as loose pieces that stay where they fall.
/// </summary>
public static class CargoSpill
{
    /// <summary>Drops every shown piece of the vehicle's load; returns how many fell.</summary>
    public static int Drop(jeepControllor props)
    {
        var vehicle = props.GameObject;
        var velocity = vehicle.GetComponent<Rigidbody>() is { IsKinematic: false } body ? body.Velocity : Vector3.Zero;
        var up = vehicle.Transform.Up;
        int dropped = 0;
        foreach (var piece in Load(props))
        {
            if (!piece.IsAlive() || !piece.ActiveInHierarchy) continue;
            foreach (var r in piece.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.Mesh is not { } mesh) continue;
                var t = r.Transform;
                var loose = new GameObject(piece.Name + " (lost)");
                loose.Transform.SetPositionAndRotation(t.Position + up * 0.2f, t.Rotation);
                loose.Transform.LocalScale = t.LossyScale;
                loose.AddComponent<MeshRenderer>(m => { m.Mesh = mesh; m.SharedMaterials = r.SharedMaterials; });
                var b = mesh.Bounds;
                loose.AddComponent<BoxCollider>(c => { c.Size = Vector3.Max(b.Size, new Vector3(0.1f)); c.Center = b.Center; });
                // Thrown on in the way the vehicle was going, spread a little so the pieces part.
                float k = dropped * 1.7f;
                var kick = velocity * 0.8f + up * (2f + (dropped % 3)) + new Vector3(MathF.Cos(k), 0, MathF.Sin(k)) * 1.5f;
                loose.AddComponent<Rigidbody>(rb => { rb.Mass = 40f; rb.Velocity = kick; rb.AngularVelocity = new Vector3(k * 20f % 90f, 40f, 25f); });
                dropped++;
            }
            piece.SetActive(false);
        }
        return dropped;
    }

    private static IEnumerable<GameObject?> Load(jeepControllor p)
        => p.woodenboxes.Concat(p.fuelTanks).Concat(p.Tyres).Concat(p.Stones).Concat(p.barrels).Concat(p.barrelsAndboxes).Append(p.steelBars);
}
