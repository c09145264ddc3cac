using Busline.Engine.UI;
using Busline.Engine;

namespace Busline.Game.Play;

/// <summary>Shows a fill gauge only while it holds something (a fill of zero draws nothing).</summary>
public sealed class ShowWhileFilling : Behaviour, IAwake, IUpdate
{
    public Image? fill;
    private Graphic[] graphics = [];
    private bool shown = true;

    public void Awake() => graphics = GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();

    public void Update()
    {
        bool show = fill.IsAlive() && fill.FillAmount > 0.001f;
        if (show == shown) return;
        shown = show;
        foreach (var g in graphics) g.Enabled = show;
    }
}
