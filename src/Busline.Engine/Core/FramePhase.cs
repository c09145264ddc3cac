namespace Busline.Engine;

/// <summary>Points of the frame at which engine systems (input, physics, animation, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Before anything else in the frame: input is read here.</summary>
    FrameStart,
    /// <summary>After the behaviours' physics-step callbacks, once per physics step: the physics world steps here.</summary>
    PhysicsStep,
    /// <summary>After the behaviours' frame callbacks and routines: animation runs here.</summary>
    AfterUpdate,
    /// <summary>After the late callbacks: cameras settle, UI lays out, audio follows the listener.</summary>
    AfterLateUpdate,
    /// <summary>Drawing.</summary>
    Render,
    /// <summary>The very end of the frame, after end-of-frame routines, destruction and scene loads: what a frame left behind.</summary>
    FrameEnd,
}
