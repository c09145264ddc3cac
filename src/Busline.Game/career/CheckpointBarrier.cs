using System.ComponentModel.DataAnnotations;
using Busline.Engine.Animation;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// The checkpoint barrier's sensor: when something waits in front of the closed barrier for a few
/// seconds and no police check is running, the barrier lifts; once nobody has been there for a
/// while it comes down again. A police check opens it itself ("openIt") when the check ends.
/// </summary>
public sealed class CheckpointBarrier : Behaviour, IFixedUpdate, ITriggerEnterHandler, ITriggerStayHandler
{
    public Animator? Barrier;
    [Range(0, 600)]
    public float WaitSeconds = 3f;
    [Range(0, 600)]
    public float CloseAfterSeconds = 6f;

    private bool seen;
    private float waited, empty;

    public void OnTriggerEnter(Collider other) { if (other.AttachedRigidbody != null) seen = true; }
    public void OnTriggerStay(Collider other) { if (other.AttachedRigidbody != null) seen = true; }

    public void FixedUpdate()
    {
        if (!Barrier.IsAlive()) return;
        float dt = Time.FixedDeltaTime;
        bool open = Barrier.IsInState(AnimatorStates.BarrierOpen);
        bool checking = GameStateHandler.Instance is { checking: true };
        waited = seen && !checking && !open ? waited + dt : 0f;
        if (!open && waited >= WaitSeconds)
        {
            Barrier.CrossFade(AnimatorStates.BarrierOpen, 1f);
            waited = 0f;
        }
        empty = open && !seen && !checking ? empty + dt : 0f;
        if (open && empty >= CloseAfterSeconds)
        {
            Barrier.CrossFade(AnimatorStates.BarrierClose, 1f);
            empty = 0f;
        }
        seen = false;
    }
}
