using System.ComponentModel.DataAnnotations;
using System.Numerics;
using System.Reflection;
using Busline.Engine;
using Busline.Engine.Animation;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;

namespace Busline.Game.Scripted;

/// <summary>What a cast member of a scene looks like (the level builder dresses it).</summary>
public enum ActorLook { Man, Woman, Worker, Runner, Attendant, Driver, Police, Firefighter, Deer, Car }

/// <summary>A pose an actor holds while it is not walking.</summary>
public enum ActorGesture { None, Tired, Phone, Camera, Cheer, Eat, Sit }

/// <summary>
/// A cast member of a cut scene: a figure, an animal or a car, dressed by the level builder, that
/// walks (or drives) its path when a scene starts it, or as soon as it is shown. It walks with its
/// legs while it moves and holds its gesture when it stands.
/// </summary>
public sealed class SceneActor : Behaviour, IEnableHandler, IWaypointListener
{
    public ActorLook look = ActorLook.Man;
    /// <summary>Varies the figure's looks (0 leaves them to the actor's place in the level).</summary>
    [Range(0, 100_000)]
    public int seed;
    /// <summary>The waypoints of its walk, in order.</summary>
    public List<Transform> path = new();
    [Range(0.1, 30)]
    public float speed = 1.4f;
    /// <summary>Starts walking when shown (else a scene starts it).</summary>
    public bool walkOnStart;
    public bool loop;
    /// <summary>Runs instead of walking.</summary>
    public bool run;
    /// <summary>Held while standing before the walk.</summary>
    public ActorGesture gesture;
    /// <summary>Held once the walk has ended.</summary>
    public ActorGesture endGesture;

    private bool walked;

    public void OnEnable()
    {
        Hold(gesture);
        if (walkOnStart && !walked) Walk();
    }

    public void OnDisable() { }

    /// <summary>Sets off along the path.</summary>
    public void Walk()
    {
        walked = true;
        if (GetComponent<PathMover>() is { } mover) mover.Enabled = true;
        GetComponent<CharacterAnimator>()?.SetBool(run ? "RUN" : AnimatorFlags.IsWalk, true);
    }

    public void OnWaypointReached(PathMover mover, int index) { }

    public void OnPathFinished(PathMover mover)
    {
        if (GetComponent<CharacterAnimator>() is not { } anim) return;
        foreach (var flag in (ReadOnlySpan<string>)["RUN", AnimatorFlags.IsWalk, AnimatorFlags.Walk, CharacterAnimator.WalkFlag]) anim.SetBool(flag, false);
        anim.ResetTrigger(AnimatorFlags.Walk);
        Hold(endGesture);
    }

    private void Hold(ActorGesture g)
    {
        if (g == ActorGesture.None || GetComponent<CharacterAnimator>() is not { } anim) return;
        if (g == ActorGesture.Sit) anim.SetBool(CharacterAnimator.SitFlag, true);
        else anim.SetTrigger(g.ToString());
    }
}

/// <summary>
/// A prepared scene: its own camera glides through its shots looking at its subject (which may
/// move), its cast is shown with it, and when the glide ends it may call a method of another piece
/// by name, as an animation event would. Switch it on to play it; switching it off ends it.
/// </summary>
public sealed class SceneShot : Behaviour, IEnableHandler, IUpdate
{
    /// <summary>Where the camera is, key by key, spread evenly over <see cref="seconds"/>.</summary>
    public List<Transform> shots = new();
    /// <summary>What the camera looks at (an actor it follows, or a place).</summary>
    public Transform? lookAt;
    [Range(0.1, 120)]
    public float seconds = 4f;
    [Range(10, 100)]
    public float fieldOfView = 50f;
    /// <summary>Shown when the scene starts.</summary>
    public List<GameObject> cast = new();
    /// <summary>The piece whose method <see cref="thenCall"/> names, called once when the glide ends.</summary>
    public GameObject? then;
    public string thenCall = "";

    private float t;
    private bool called;

    private Camera? lens;

    /// <summary>The camera the scene films with (made by the level builder).</summary>
    public Camera? Lens => lens.IsAlive() ? lens : lens = GetComponentInChildren<Camera>(includeInactive: true);

    public void OnEnable()
    {
        t = 0f;
        called = false;
        Busline.Game.Play.Moments.Mark("scene");
        foreach (var c in cast) if (c.IsAlive() && !c.ActiveSelf) c.SetActive(true);
        if (Lens is { } lens) lens.FieldOfView = fieldOfView;
        Place();
    }

    public void OnDisable() { }

    public void Update()
    {
        t += Time.DeltaTime;
        Place();
        if (called || t < seconds) return;
        called = true;
        if (then.IsAlive() && thenCall.Length > 0) Call(then, thenCall);
    }

    /// <summary>Calls a public method without parameters by name on the object's behaviours (the first that has it).</summary>
    public static bool Call(GameObject target, string method)
    {
        foreach (var c in target.Components)
        {
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m == null) continue;
            m.Invoke(c, null);
            return true;
        }
        Log.Error($"Scene: nothing on '{target.Name}' answers '{method}'.");
        return false;
    }

    private void Place()
    {
        var lens = Lens?.Transform;
        if (lens == null || shots.Count == 0) return;
        float u = Math.Clamp(t / MathF.Max(0.01f, seconds), 0f, 1f) * (shots.Count - 1);
        int i = Math.Min((int)u, shots.Count - 1);
        int j = Math.Min(i + 1, shots.Count - 1);
        float f = u - i;
        f = f * f * (3f - 2f * f);
        var a = shots[i]; var b = shots[j];
        if (!a.IsAlive() || !b.IsAlive()) return;
        lens.Position = Vector3.Lerp(a.Position, b.Position, f);
        var target = lookAt.IsAlive() ? lookAt.Position + new Vector3(0, 1.2f, 0) : lens.Position + b.Forward;
        if ((target - lens.Position).LengthSquared() > 1e-4f) lens.LookAt(target);
    }
}

/// <summary>A fire of a scene (flames, embers and a flickering glow); put out by switching it off.</summary>
public sealed class SceneFire : Behaviour, IUpdate
{
    /// <summary>Half-width of the burning patch, metres.</summary>
    [Range(0.2, 20)]
    public float spread = 1.5f;
    [Range(0, 50)]
    public float glow = 6f;
    private float phase;
    private Light? light;

    public void Update()
    {
        phase += Time.DeltaTime;
        if (!light.IsAlive()) light = GetComponentInChildren<Light>();
        if (light != null) light.Intensity = glow * (0.8f + 0.12f * MathF.Sin(phase * 13f) + 0.08f * MathF.Sin(phase * 29f));
    }
}

/// <summary>A tree that falls when its animation controller is enabled (a scene does that).</summary>
public sealed class FallingTree : Behaviour
{
    /// <summary>The way it falls, degrees from its own forward (positive turns left).</summary>
    [Range(-360, 360)]
    public float fallHeading = 90f;
    [Range(2, 30)]
    public float height = 9f;

    public bool Fallen => GetComponent<Animator>() is { Enabled: true };
}

/// <summary>
/// Rocks that come down when switched on: they are dropped from above their target (where it is
/// then), tagged "Stones" so what they strike can tell.
/// </summary>
public sealed class RockFall : Behaviour, IEnableHandler, IFixedUpdate
{
    /// <summary>What the rocks fall onto; their own place when none.</summary>
    public Transform? target;
    [Range(1, 24)]
    public int count = 6;
    [Range(1, 60)]
    public float height = 14f;
    [Range(0, 20)]
    public float spread = 2.5f;

    private bool drop;

    // The rocks' bodies come to life with them: they are dropped at the first physics step after.
    public void OnEnable() => drop = true;

    public void FixedUpdate()
    {
        if (!drop) return;
        drop = false;
        var at = target.IsAlive() ? target.Position : Transform.Position;
        // A moving target is met where it will be when the rocks come down.
        if (target.IsAlive() && target.GetComponent<Engine.Characters.PathMover>() is { Enabled: true, IsFinished: false } mover)
        {
            float fall = (-4f + MathF.Sqrt(16f + 2f * 9.81f * height)) / 9.81f;
            at += target.Forward * mover.Speed * fall;
        }
        int i = 0;
        foreach (var child in Transform.Children)
        {
            var rock = child.GameObject;
            if (!rock.CompareTag(Tags.Stones)) continue;
            float a = i * 2.399f;
            float r = spread * MathF.Sqrt((i + 0.5f) / MathF.Max(1, count));
            var p = at + new Vector3(MathF.Cos(a) * r, height + i * 1.1f, MathF.Sin(a) * r);
            if (rock.GetComponent<Rigidbody>() is { } body)
            {
                body.Teleport(p, Quaternion.CreateFromYawPitchRoll(a, a * 0.7f, 0));
                body.Velocity = new Vector3(0, -4f, 0);
            }
            else rock.Transform.Position = p;
            i++;
        }
    }

    public void OnDisable() { }

    /// <summary>The rocks have been dropped since the fall was switched on.</summary>
    public bool Dropped => !drop && GameObject.ActiveInHierarchy;
}

/// <summary>
/// A small crowd of a scene: watches, then cheers when the object it waits for goes out (a fire put
/// out), or <see cref="cheerAfter"/> seconds after it is shown when it waits for nothing.
/// </summary>
public sealed class CheeringCrowd : Behaviour, IEnableHandler, IUpdate
{
    [Range(1, 12)]
    public int people = 5;
    [Range(0.5, 30)]
    public float width = 6f;
    /// <summary>The crowd cheers once this is switched off.</summary>
    public GameObject? cheerWhenOff;
    [Range(0, 120)]
    public float cheerAfter = 4f;

    private float shown;

    public bool Cheering { get; private set; }

    public void OnEnable()
    {
        shown = 0f;
        Cheering = false;
    }

    public void OnDisable() { }

    public void Update()
    {
        if (Cheering) return;
        shown += Time.DeltaTime;
        bool go = cheerWhenOff != null ? !cheerWhenOff.IsAlive() || !cheerWhenOff.ActiveInHierarchy : shown >= cheerAfter;
        if (!go) return;
        Cheering = true;
        foreach (var a in GetComponentsInChildren<CharacterAnimator>()) a.SetTrigger(AnimatorFlags.Cheer);
    }
}
