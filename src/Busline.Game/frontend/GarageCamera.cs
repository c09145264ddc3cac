using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>
/// Moves the garage camera between its two places on the pivot, with their lenses: further off with
/// the vehicle to one side behind the menu (the menu's buttons keep clear of it), and closer in, the
/// vehicle in the middle, in the garage's own views. The move eases over about half a second.
/// </summary>
public sealed class GarageCamera : Behaviour, IUpdate
{
    public Transform? cameraTransform;
    public Camera? camera;
    /// <summary>The garage, whose camera focus takes the lens while it runs.</summary>
    public characterSelect? garage;
    public Vector3 menuPosition, garagePosition;
    public float menuFieldOfView = 42f, garageFieldOfView = 60f;
    public Quaternion menuRotation = Quaternion.Identity, garageRotation = Quaternion.Identity;
    /// <summary>Whether the camera is (going) to the menu's place.</summary>
    public bool inMenu = true;
    /// <summary>How quickly it closes in on its place, per second.</summary>
    public float sharpness = 7f;

    /// <summary>Puts the camera at once where it is going (no move).</summary>
    public void Snap()
    {
        if (!cameraTransform.IsAlive()) return;
        cameraTransform.LocalPosition = inMenu ? menuPosition : garagePosition;
        cameraTransform.LocalRotation = inMenu ? menuRotation : garageRotation;
        if (camera.IsAlive()) camera.FieldOfView = inMenu ? menuFieldOfView : garageFieldOfView;
    }

    public void Update()
    {
        if (!cameraTransform.IsAlive()) return;
        var pos = inMenu ? menuPosition : garagePosition;
        var rot = inMenu ? menuRotation : garageRotation;
        var here = cameraTransform.LocalPosition;
        if (Vector3.DistanceSquared(here, pos) < 1e-8f && MathF.Abs(Quaternion.Dot(cameraTransform.LocalRotation, rot)) > 0.999999f) return;
        float k = 1f - MathF.Exp(-sharpness * Time.DeltaTime);
        cameraTransform.LocalPosition = Vector3.Lerp(here, pos, k);
        cameraTransform.LocalRotation = Quaternion.Slerp(cameraTransform.LocalRotation, rot, k);
        // The lens changes with the place (only on the way: the editors' zoom is theirs).
        if (camera.IsAlive() && !(garage.IsAlive() && garage.Focusing))
            camera.FieldOfView += ((inMenu ? menuFieldOfView : garageFieldOfView) - camera.FieldOfView) * k;
    }
}

/// <summary>On the garage's screen: its showing and hiding take the garage into its selection view and back behind the menu.</summary>
public sealed class GarageScreenRelay : Behaviour, IEnableHandler
{
    public characterSelect? garage;

    public void OnEnable()
    {
        if (garage.IsAlive() && !garage.InSelection) garage.OnPressingTouchScreen();
    }

    public void OnDisable()
    {
        // Not while the scene is taken down (the garage goes first): nothing may be made then.
        if (garage.IsAlive() && garage.GameObject.ActiveInHierarchy && garage.InSelection) garage.LeaveSelectionView(click: false);
    }
}
