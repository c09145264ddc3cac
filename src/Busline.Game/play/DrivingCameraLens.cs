using Busline.Engine.Vehicles;
using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>Keeps the driving camera's lens at the field of view the camera rig asks for.</summary>
public sealed class DrivingCameraLens : Behaviour, IAwake, ILateUpdate
{
    private DrivingCamera? rig;
    private Camera? lens;

    public void Awake()
    {
        rig = GetComponent<DrivingCamera>();
        lens = GetComponentInChildren<Camera>(includeInactive: true);
    }

    public void LateUpdate()
    {
        if (rig != null && lens != null && rig.FieldOfView > 1f) lens.FieldOfView = rig.FieldOfView;
    }
}
