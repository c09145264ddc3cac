using Busline.Engine;
using Busline.Engine.Vehicles;

namespace Busline.Game.Ambient;

/// <summary>
/// On a brake light (tagged "Brake"): its light shines while the vehicle brakes. The object stays
/// active so that the garage can find it by its tag and recolour the light.
/// </summary>
public sealed class BrakeLamp : Behaviour, IAwake, IUpdate
{
    private VehicleController? vehicle;
    private Light? lamp;

    public void Awake()
    {
        vehicle = GetComponentInParent<VehicleController>(includeInactive: true);
        lamp = GetComponent<Light>();
    }

    public void Update()
    {
        if (vehicle == null || lamp == null) return;
        bool on = vehicle.IsBraking;
        if (lamp.Enabled != on) lamp.Enabled = on;
    }
}
