using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>Where the physics overlay draws its lines; the window implements it, tests record it.</summary>
public interface IPhysicsDebugDraw
{
    void DrawLine(Vector3 from, Vector3 to, Color color);
}

/// <summary>Toggles the collider and contact overlay with a key (F4 by default).</summary>
public sealed class PhysicsDebugToggle : Behaviour, IUpdate
{
    public Key ToggleKey { get; set; } = Key.F4;

    public void Update()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        var world = PhysicsWorld.Of(GameObject.runtime);
        world.DebugDrawEnabled = !world.DebugDrawEnabled;
        Log.Info(world.DebugDrawEnabled ? "Physics overlay on" : "Physics overlay off");
    }
}
