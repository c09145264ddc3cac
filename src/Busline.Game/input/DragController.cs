using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game.Input;

/// <summary>
/// Turns a drag over a screen area (the mouse, or a finger) into two named virtual axes: while the
/// pointer is down, each frame's movement times the sensitivities; 0 once it lifts. The garage reads
/// them to turn the vehicle on its turntable. Put it on an object with a graphic that takes hits.
/// Screen y grows downward, so the vertical axis is the upward movement: positive when the pointer
/// moves up the screen.
/// </summary>
public sealed class DragController : Behaviour, IStart, IUpdate, IEnableHandler, IPointerDownHandler, IPointerUpHandler
{
    public string cameraAxisX = "Horizontal";
    public string cameraAxisY = "Vertical";
    public float _sensitivityX = 0.1f;
    public float _sensitivityY = 0.1f;

    /// <summary>A marker that follows the pointer while it is down (optional).</summary>
    public RectTransform? touchPointer;

    /// <summary>A second scale for callers that change the sensitivity while playing; 1 from the start.</summary>
    public float Sensitivity_X { get; set; } = 1f;
    public float Sensitivity_Y { get; set; } = 1f;

    /// <summary>Movement of the pointer since the previous frame, screen pixels.</summary>
    public Vector2 touchDirection { get; private set; }
    public Vector2 previoustouchPosition { get; private set; }
    public int currentPointerID { get; private set; }
    public bool isPressed { get; private set; }

    private VirtualAxis? xAxis, yAxis;

    /// <summary>The first active drag controller in the loaded scenes.</summary>
    public static DragController? Instance => FindObjectOfType<DragController>();

    public VirtualAxis? XAxis => xAxis;
    public VirtualAxis? YAxis => yAxis;

    public void Start()
    {
        Register();
        if (touchPointer.IsAlive()) touchPointer.GameObject.SetActive(false);
        Sensitivity_Y = 1f;
        Sensitivity_X = 1f;
    }

    /// <summary>Finds the two axes by name, creating and registering the missing ones; another controller with the same names shares them.</summary>
    private void Register()
    {
        var axes = VirtualInput.Of(GameObject.Runtime);
        xAxis = string.IsNullOrEmpty(cameraAxisX) ? null : axes.Find(cameraAxisX) ?? Create(axes, cameraAxisX);
        yAxis = string.IsNullOrEmpty(cameraAxisY) ? null : axes.Find(cameraAxisY) ?? Create(axes, cameraAxisY);
    }

    private static VirtualAxis Create(VirtualAxisRegistry axes, string name)
    {
        var axis = new VirtualAxis(name);
        axes.Register(axis);
        return axis;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (xAxis == null && yAxis == null) Register();
        if (touchPointer.IsAlive())
        {
            touchPointer.GameObject.SetActive(true);
            touchPointer.PlaceAtScreenPoint(e.Position);
        }
        isPressed = true;
        currentPointerID = e.PointerId;
        previoustouchPosition = e.Position;
    }

    public void Update()
    {
        if (!isPressed) return;
        var current = PointerPosition(currentPointerID);
        touchDirection = current - previoustouchPosition;
        if (touchPointer.IsAlive()) touchPointer.PlaceAtScreenPoint(current);
        previoustouchPosition = current;
        xAxis?.Update(touchDirection.X * _sensitivityX * Sensitivity_X);
        yAxis?.Update(-touchDirection.Y * _sensitivityY * Sensitivity_Y);
    }

    /// <summary>
    /// Where the pointer that pressed is now: the touch with that id (looked up by id, so another
    /// finger lifting does not swap it for a neighbour), else the mouse.
    /// </summary>
    private static Vector2 PointerPosition(int id)
    {
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].PointerId == id) return touches[i].Position;
        return Engine.Input.MousePosition;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (touchPointer.IsAlive())
        {
            touchPointer.PlaceAtScreenPoint(e.Position);
            touchPointer.GameObject.SetActive(false);
        }
        Release();
    }

    public void OnEnable() { }

    /// <summary>Hidden mid-drag, the release never comes: let go now so the axes do not keep a stale value.</summary>
    public void OnDisable()
    {
        if (isPressed) Release();
        if (touchPointer.IsAlive()) touchPointer.GameObject.SetActive(false);
    }

    private void Release()
    {
        isPressed = false;
        touchDirection = Vector2.Zero;
        xAxis?.Update(0f);
        yAxis?.Update(0f);
    }
}
