using System.Numerics;

namespace Busline.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light: the sun (directional: shines along its forward, −Z), or a local point or spot light
/// (headlights, lamps, glow). Up to eight local lights near the eye light the scene in a frame.
/// Joins the render world while enabled on an active object.
/// </summary>
public sealed class Light : Behaviour, IEnableHandler
{
    private float intensity = 1f;
    private float range = 10f;
    private float spotAngle = 50f;
    internal int worldSlot = -1;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier, 0–8.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : intensity;
    }

    /// <summary>Metres a point or spot light reaches (fades to nothing there).</summary>
    public float Range
    {
        get => range;
        set => range = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1000f) : range;
    }

    /// <summary>Full opening of a spot light's cone in degrees (1–179).</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : spotAngle;
    }

    /// <summary>A directional light with shadows on is the sun's shadow caster.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>World direction the light shines in.</summary>
    public Vector3 Direction => Transform.Forward;

    public void OnEnable() => RenderWorld.Of(GameObject.runtime).Add(this);
    public void OnDisable() => RenderWorld.Of(GameObject.runtime).Remove(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        worldSlot = -1;
    }
}
