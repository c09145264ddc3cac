using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;

namespace Busline.Game.Input;

/// <summary>Shows the on-foot joystick only while a walking driver is out and about.</summary>
public sealed class JoystickVisibility : Behaviour, IAwake, IUpdate
{
    private Graphic[]? graphics;

    // Found when the HUD is made, not in its first frame of play.
    public void Awake() => graphics = GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();

    public void Update()
    {
        graphics ??= GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        var walker = GameObject.FindWithTag(Tags.GetIn);
        bool show = walker != null;
        foreach (var g in graphics) if (g.Enabled != show) g.Enabled = show;
    }
}
