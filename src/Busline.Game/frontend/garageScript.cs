using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Play;
using Busline.Game.Scripted;
using Busline.Game.Store;

namespace Busline.Game.Frontend;

/// <summary>
/// A small stand-alone showroom: the chosen vehicle on a pivot the drag turns, the camera looking at
/// it and raised or lowered by the vertical drag within its limits, and stepping through the
/// vehicles. A vehicle stepped to is stored as the one to drive only when it is open.
/// </summary>
public sealed class garageScript : Behaviour, IStart, IUpdate
{
    public Transform? garage;
    public Transform? bikesPoint;
    public Camera? camera;
    public string aXIS = "Horizontal";
    /// <summary>Metres the camera moves per unit of the vertical axis.</summary>
    public float factor = 0.05f;
    public float uppperValue = 4f;
    public float lowerValue = 0.8f;

    public GameObject? bike;
    public int carNumber;

    private VirtualAxis? turn, height;


    public void Start()
    {
        var axes = VirtualInput.Of(GameObject.Runtime);
        turn = axes.GetOrCreate(aXIS);
        height = axes.GetOrCreate("Vertical");
        carNumber = PlayerPrefsHandler.CarSelected;
        Create();
    }

    public void Update()
    {
        if (waiting && characterSelect.Template(carNumber) != null) Create();
        if (camera.IsAlive())
        {
            var t = camera.Transform;
            float dy = -(height?.Value ?? 0f) * factor;
            if (dy != 0f)
            {
                var local = t.LocalPosition;
                t.LocalPosition = local with { Y = Math.Clamp(local.Y + dy, MathF.Min(lowerValue, uppperValue), MathF.Max(lowerValue, uppperValue)) };
            }
            if (bike.IsAlive()) t.LookAt(bike.Transform.Position + new Vector3(0, 1.4f, 0));
        }
        float value = turn?.Value ?? 0f;
        if (value != 0f && garage.IsAlive())
            garage.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, value * MathX.Deg2Rad) * garage.Rotation;
    }

    /// <summary>Steps to the next (true) or previous vehicle, wrapping round; stores it as chosen only if it is open.</summary>
    public void ChangeBikeButton(bool status)
    {
        carNumber = characterSelect.Step(carNumber, status, characterSelect.VehicleCount);
        if (PlayerPrefsHandler.IsVehicleOpen(carNumber)) PlayerPrefsHandler.CarSelected = carNumber;
        Create();
    }

    private bool waiting;

    private void Create()
    {
        int count = characterSelect.VehicleCount;
        if (count == 0) return;
        if (carNumber < 0 || carNumber >= count) carNumber = 0;
        if (bike.IsAlive()) Destroy(bike);
        bike = null;
        var template = characterSelect.Template(carNumber);
        // Not built yet: it goes on the pivot once it is.
        waiting = template == null;
        if (template == null) return;
        VehicleCustomisation.Apply(carNumber, template);
        var at = bikesPoint.IsAlive() ? bikesPoint : Transform;
        bike = Instantiate(template, at.Position, at.Rotation, garage);
        if (bike.GetComponent<VehicleController>() is { } kit) kit.CanControl = false;
        if (bike.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        if (bike.GetComponent<jeepControllor>() is { } jeep)
        {
            if (jeep.driver.IsAlive()) jeep.driver.SetActive(false);
            jeep.Enabled = false;
        }
    }
}
