using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Desktop;

/// <summary>Raylib backend for UI drawing: draws the frame's UI draw list over the 3D view.</summary>
internal static class UiBackend
{
    /// <summary>Render-phase order: after the 3D scene.</summary>
    public const int PhaseOrder = 100;

    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        var ui = UiSystem.Of(runtime);
        var drawer = new UiDrawer(GpuTextures.Shared);
        bool hand = false;
        runtime.AddPhaseHandler(FramePhase.Render, PhaseOrder, () =>
        {
            if (SceneBackend.Skipped) return;
            drawer.Draw(ui.DrawList);
            // A hand over anything clickable, as desktop players expect.
            if (ui.PointerOverInteractable != hand)
            {
                hand = ui.PointerOverInteractable;
                Raylib_cs.Raylib.SetMouseCursor(hand ? Raylib_cs.MouseCursor.PointingHand : Raylib_cs.MouseCursor.Default);
            }
        });
    }
}
