using Busline.Engine;
using Busline.Engine.Physics;
using Raylib_cs;
using Color = Busline.Engine.Color;

namespace Busline.Desktop;

/// <summary>
/// Draws the physics overlay (F4 where a scene offers it): collider outlines and contacts as lines
/// over the finished frame, seen through the camera that drew it.
/// </summary>
internal sealed class PhysicsOverlayBackend : IPhysicsDebugDraw
{
    private readonly Runtime runtime;
    private bool in3D;

    private PhysicsOverlayBackend(Runtime runtime) { this.runtime = runtime; }

    public static void Install(Runtime runtime)
    {
        var overlay = new PhysicsOverlayBackend(runtime);
        PhysicsWorld.Of(runtime).DebugDrawer = overlay;
        // The physics world draws at the end of the frame's drawing; close the 3D pass after it.
        runtime.AddPhaseHandler(FramePhase.Render, 10_001, overlay.End);
    }

    public void DrawLine(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color)
    {
        if (!in3D)
        {
            var cam = RenderWorld.Of(runtime).ActiveCamera;
            if (cam == null) return;
            var t = cam.Transform;
            Raylib.BeginMode3D(new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.FieldOfView, CameraProjection.Perspective));
            in3D = true;
        }
        var (r, g, b, a) = color.ToBytes();
        Raylib.DrawLine3D(from, to, new Raylib_cs.Color(r, g, b, a));
    }

    private void End()
    {
        if (!in3D) return;
        Raylib.EndMode3D();
        in3D = false;
    }
}
