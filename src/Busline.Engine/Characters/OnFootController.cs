using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Characters;

/// <summary>
/// Walks a figure under keys (WASD or arrows, Shift to run), the gamepad's left stick or the
/// on-screen joystick (<see cref="Joystick"/>), relative to a camera's heading when one is given.
/// It keeps to the ground, slides along walls instead of passing through them, turns to face the
/// way it goes and sets the animator's "isWalk" and "RUN" flags. Speeds in m/s.
/// </summary>
public sealed class OnFootController : Behaviour, IAwake, IUpdate
{
    private CharacterAnimator? animator;
    private Rigidbody? body;
    private float fallSpeed;
    private OnFootActions? actions;
    private OnFootActions Actions => actions ??= OnFootActions.Of(GameObject.runtime);

    public float WalkSpeed = 1.8f;
    public float RunSpeed = 4.2f;
    public float TurnSpeedDeg = 540f;
    public float BodyRadius = 0.3f;
    public float StepHeight = 0.45f;
    public int GroundMask = LayerMask.All;

    /// <summary>The on-screen joystick, −1 to 1 on each axis (y up is forward). Anything may write it.</summary>
    public Vector2 Joystick;

    /// <summary>Movement is relative to this transform's heading (the camera), or to the world when null.</summary>
    public Transform? CameraTransform;

    public bool CanMove = true;

    public bool IsMoving { get; private set; }

    public void Awake()
    {
        animator = GetComponent<CharacterAnimator>();
        body = GetComponent<Rigidbody>();
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var input = Input.Of(GameObject.runtime);
        var move = Vector2.Zero;
        if (CanMove)
        {
            var feet = Actions;
            if (feet.Forward.Held(input)) move.Y += 1f;
            if (feet.Back.Held(input)) move.Y -= 1f;
            if (feet.Right.Held(input)) move.X += 1f;
            if (feet.Left.Held(input)) move.X -= 1f;
            if (input.GamepadConnected)
            {
                var stick = new Vector2(input.GetPadAxis(PadAxis.LeftX), -input.GetPadAxis(PadAxis.LeftY));
                if (stick.Length() > 0.15f) move += stick;
            }
            if (Joystick.LengthSquared() > 0.01f) move += Joystick;
        }
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        bool run = Actions.Run.Held(input);
        float speed = (run ? RunSpeed : WalkSpeed) * move.Length();

        var t = Transform;
        var pos = t.Position;
        var world = PhysicsWorld.Of(GameObject.runtime);
        IsMoving = speed > 0.05f;
        if (IsMoving)
        {
            float yaw = CameraTransform.IsAlive() ? MathX.HeadingDegrees(CameraTransform.Forward) * MathX.Deg2Rad : 0f;
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var dir = Vector3.Transform(Vector3.Normalize(new Vector3(move.X, 0, -move.Y)), heading);
            var delta = dir * speed * dt;
            // Walls: go up to them, then slide the rest along them (twice, for corners).
            for (int pass = 0; pass < 3; pass++)
            {
                float len = delta.Length();
                if (len < 1e-6f) break;
                var d = delta / len;
                var from = pos + new Vector3(0, StepHeight + 0.05f, 0);
                if (!world.Raycast(from, d, out var hit, len + BodyRadius, GroundMask, QueryTriggers.Ignore, body))
                {
                    pos += delta;
                    break;
                }
                var n = hit.Normal with { Y = 0 };
                if (n.LengthSquared() < 1e-6f) { pos += delta; break; }
                n = Vector3.Normalize(n);
                float allowed = MathF.Max(0f, hit.Distance - BodyRadius);
                pos += d * MathF.Min(allowed, len);
                var rest = delta - d * MathF.Min(allowed, len);
                delta = rest - n * Vector3.Dot(rest, n);
            }
            var want = MathX.LookRotation(dir, Vector3.UnitY);
            t.Rotation = MathX.RotateTowards(t.Rotation, want, TurnSpeedDeg * dt);
        }
        // Ground: stand on what is below within a step, else fall.
        if (world.Raycast(pos + new Vector3(0, StepHeight + 0.5f, 0), -Vector3.UnitY, out var ground, StepHeight * 2f + 0.5f, GroundMask, QueryTriggers.Ignore, body)
            && ground.Point.Y >= pos.Y - StepHeight - 1e-3f - fallSpeed * dt)
        {
            pos.Y = ground.Point.Y;
            fallSpeed = 0f;
        }
        else
        {
            fallSpeed = MathF.Min(fallSpeed + 9.81f * dt, 30f);
            pos.Y -= fallSpeed * dt;
        }
        t.Position = pos;
        if (animator != null)
        {
            if (animator.GetBool("isWalk") != IsMoving) animator.SetBool("isWalk", IsMoving);
            bool running = IsMoving && run;
            if (animator.GetBool("RUN") != running) animator.SetBool("RUN", running);
        }
    }
}
