using System.Numerics;

namespace Busline.Engine;

/// <summary>What a camera paints before drawing the scene.</summary>
public enum CameraClear { Skybox, SolidColor }

/// <summary>
/// An eye on the world. Several cameras may be enabled; the one with the highest depth draws (the
/// latest enabled wins a tie), so a cut-scene camera takes the view while the driving camera stays
/// active underneath. Looks along its forward (−Z).
/// </summary>
public sealed class Camera : Behaviour, IEnableHandler
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float near = 0.3f;
    private float far = 1000f;
    internal int worldSlot = -1;
    internal long enableSerial;

    /// <summary>Vertical field of view in degrees (1–179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : fieldOfView;
    }

    /// <summary>Nearest drawn distance in metres (0.01 or more).</summary>
    public float NearClipPlane
    {
        get => near;
        set => near = float.IsFinite(value) ? Math.Clamp(value, 0.01f, far * 0.999f) : near;
    }

    /// <summary>Farthest drawn distance in metres; the quality's draw distance may cut it shorter.</summary>
    public float FarClipPlane
    {
        get => far;
        set => far = float.IsFinite(value) ? Math.Max(value, near * 1.001f) : far;
    }

    /// <summary>The highest depth among enabled cameras draws.</summary>
    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers (bits of <see cref="GameObject.Layer"/>) this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The enabled camera tagged "MainCamera", else the drawing camera.</summary>
    public static Camera? Main => RenderWorld.Current.MainCamera;

    /// <summary>Every enabled camera of the current runtime draws through this one when it has the highest depth.</summary>
    public bool IsDrawing => RenderWorld.Of(GameObject.runtime).ActiveCamera == this;

    /// <summary>Width over height of the screen it draws to.</summary>
    public float Aspect
    {
        get
        {
            var s = RenderWorld.Of(GameObject.runtime).ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 16f / 9f;
        }
    }

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);
    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Perspective(fieldOfView, aspect, near, far);
    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// Screen pixel of a world point (top-left origin, as the mouse) and its distance in front of the
    /// camera in metres (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = RenderWorld.Of(GameObject.runtime).ScreenSize;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection(size.X / size.Y));
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * size.X, (0.5f - ny * 0.5f) * size.Y, depth);
    }

    /// <summary>The ray from the eye through a screen pixel (top-left origin), direction unit length.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var size = RenderWorld.Of(GameObject.runtime).ScreenSize;
        float nx = screen.X / size.X * 2f - 1f, ny = 1f - screen.Y / size.Y * 2f;
        float t = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * size.X / size.Y, ny * t, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    public void OnEnable() => RenderWorld.Of(GameObject.runtime).Add(this);
    public void OnDisable() => RenderWorld.Of(GameObject.runtime).Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        worldSlot = -1;
        enableSerial = 0;
    }
}
