using System.Numerics;

namespace Busline.Engine.Characters;

/// <summary>What a figure is doing, as the animator sees it.</summary>
public enum CharacterPose { Idle, Walk, Run, Sit, Fuel, Eat, Tired, Phone, Camera, Dead, Cheer }

/// <summary>
/// Procedural limb animation for a figure built by <see cref="CharacterRig"/>: flags and triggers
/// by name, as the game's scripts set them, choose a pose; the limbs swing or hold it, blending
/// over a fraction of a second. Flags: "WALK", "isWalk" and "Walk" walk, "RUN" runs, "SIT" sits,
/// "Fuel" holds the pump. Triggers: "Walk" starts a walk, "Death" drops the figure, "Eat",
/// "Tired", "Phone", "Camera" and "Cheer" play a gesture, "backToIdle" (trigger, or flag set true) ends
/// walks, gestures, named states and death. Scripts may also cross-fade to a named state of
/// <see cref="States"/>, held as its pose until a flag or trigger changes it.
/// Unknown names are kept and ignored.
/// </summary>
public sealed class CharacterAnimator : Behaviour, IAwake, ILateUpdate
{
    public const string WalkFlag = "WALK";
    public const string SitFlag = "SIT";
    public const string DeathTrigger = "Death";
    /// <summary>A one-shot swing of the right arm (a strike), over whatever the figure is doing.</summary>
    public const string StrikeTrigger = "Strike";
    /// <summary>A one-shot flinch (struck), over whatever the figure is doing.</summary>
    public const string HitTrigger = "Hit";

    /// <summary>How long a strike's swing lasts, and a flinch, seconds.</summary>
    public float StrikeSeconds = 0.32f;
    public float HitSeconds = 0.3f;
    private float strikeTimer, hitTimer;

    /// <summary>True while a strike's swing plays.</summary>
    public bool Striking => strikeTimer > 0f;

    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private bool triggeredWalk, dead;
    private CharacterPose gesture = CharacterPose.Idle;
    private float phase;
    private Limb hips, spine, head, armL, armR, legL, legR;
    private float hipsDrop;
    private float weightTimer;

    public Transform? Hips, Spine, Head, ArmL, ArmR, LegL, LegR;

    /// <summary>Seconds a pose change takes to blend in.</summary>
    public float BlendSeconds = 0.2f;

    public CharacterPose Pose { get; private set; }

    /// <summary>The states <see cref="CrossFade"/> knows, each shown as a pose; a figure may add its own (the attendant's "petrolFilling").</summary>
    public Dictionary<string, CharacterPose> States = new(StringComparer.Ordinal)
    {
        ["Idle"] = CharacterPose.Idle, ["Walk"] = CharacterPose.Walk, ["Run"] = CharacterPose.Run,
        ["Sit"] = CharacterPose.Sit, ["Fuel"] = CharacterPose.Fuel, ["Eat"] = CharacterPose.Eat,
        ["Tired"] = CharacterPose.Tired, ["Phone"] = CharacterPose.Phone, ["Camera"] = CharacterPose.Camera,
        ["Cheer"] = CharacterPose.Cheer,
    };

    /// <summary>The named state last cross-faded to, until a trigger or "backToIdle" replaces it.</summary>
    public string? CurrentStateName { get; private set; }

    public bool HasState(string name) => name != null && States.ContainsKey(name);

    /// <summary>Goes to a named state of <see cref="States"/>; limbs blend over <see cref="BlendSeconds"/> whatever <paramref name="seconds"/> asks.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        if (stateName == null || !States.TryGetValue(stateName, out var pose))
        {
            Log.Error($"CharacterAnimator.CrossFade: state '{stateName}' could not be found on '{gameObject?.Name}'.");
            return;
        }
        gesture = pose;
        triggeredWalk = false;
        CurrentStateName = stateName;
        Choose();
    }

    /// <summary>The same as <see cref="CrossFade"/>; figures blend in game time either way.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds) => CrossFade(stateName, seconds);

    /// <summary>Seconds spent in the current pose.</summary>
    public float PoseSeconds => weightTimer;

    private struct Limb
    {
        public Transform? T;
        public Quaternion Rest;
        public Vector3 RestPos;
        public Vector3 Angles; // current blended Euler degrees
    }

    public void SetBool(string name, bool value)
    {
        if (string.IsNullOrEmpty(name)) return;
        flags[name] = value;
        if (name == "backToIdle" && value) { SetTrigger(name); return; }
        Choose();
    }

    public bool GetBool(string name) => name != null && flags.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name)
    {
        switch (name)
        {
            case "Walk": triggeredWalk = true; gesture = CharacterPose.Idle; CurrentStateName = null; break;
            case DeathTrigger: dead = true; break;
            case "Eat": gesture = CharacterPose.Eat; triggeredWalk = false; CurrentStateName = null; break;
            case "Tired": gesture = CharacterPose.Tired; triggeredWalk = false; CurrentStateName = null; break;
            case "Phone": gesture = CharacterPose.Phone; triggeredWalk = false; CurrentStateName = null; break;
            case "Camera": gesture = CharacterPose.Camera; triggeredWalk = false; CurrentStateName = null; break;
            case "Cheer": gesture = CharacterPose.Cheer; triggeredWalk = false; CurrentStateName = null; break;
            case "backToIdle": gesture = CharacterPose.Idle; triggeredWalk = false; dead = false; CurrentStateName = null; break;
            case StrikeTrigger: strikeTimer = StrikeSeconds; break;
            case HitTrigger: hitTimer = HitSeconds; break;
        }
        Choose();
    }

    public void ResetTrigger(string name)
    {
        if (name == "Walk") triggeredWalk = false;
        Choose();
    }

    private void Choose()
    {
        var pose =
            dead ? CharacterPose.Dead :
            GetBool(SitFlag) ? CharacterPose.Sit :
            GetBool("RUN") ? CharacterPose.Run :
            GetBool(WalkFlag) || GetBool("isWalk") || GetBool("Walk") || triggeredWalk ? CharacterPose.Walk :
            GetBool("Fuel") ? CharacterPose.Fuel :
            gesture;
        if (pose != Pose) weightTimer = 0f;
        Pose = pose;
    }

    public void Awake()
    {
        var root = Transform;
        Hips ??= root.FindDeep(CharacterRig.HipsName);
        Spine ??= root.FindDeep(CharacterRig.SpineName);
        Head ??= root.FindDeep(CharacterRig.HeadName);
        ArmL ??= root.FindDeep(CharacterRig.ArmLName);
        ArmR ??= root.FindDeep(CharacterRig.ArmRName);
        LegL ??= root.FindDeep(CharacterRig.LegLName);
        LegR ??= root.FindDeep(CharacterRig.LegRName);
        hips = Capture(Hips); spine = Capture(Spine); head = Capture(Head);
        armL = Capture(ArmL); armR = Capture(ArmR); legL = Capture(LegL); legR = Capture(LegR);
        Choose();
    }

    private static Limb Capture(Transform? t) => new()
    {
        T = t,
        Rest = t?.LocalRotation ?? Quaternion.Identity,
        RestPos = t?.LocalPosition ?? Vector3.Zero,
    };

    public void LateUpdate()
    {
        float dt = Time.DeltaTime;
        weightTimer += dt;
        float cadence = Pose switch { CharacterPose.Walk => 1.8f, CharacterPose.Run => 2.8f, CharacterPose.Eat => 0.8f, CharacterPose.Cheer => 1.6f, _ => 0.3f };
        phase = (phase + dt * cadence * MathF.Tau) % (MathF.Tau * 8f);
        float s = MathF.Sin(phase);
        float k = BlendSeconds > 0f ? 1f - MathF.Exp(-dt / (BlendSeconds * 0.33f)) : 1f;

        // Target angles (x swings forward-back, z spreads sideways), degrees.
        Vector3 hipsA = default, spineA = default, headA = default, armLA = new(0, 0, 6), armRA = new(0, 0, -6), legLA = default, legRA = default;
        float drop = 0f;
        switch (Pose)
        {
            case CharacterPose.Idle:
                spineA.X = 1.5f * s;
                break;
            case CharacterPose.Walk:
                legLA.X = 25f * s; legRA.X = -25f * s;
                armLA.X = -20f * s; armRA.X = 20f * s;
                spineA.X = 3f;
                break;
            case CharacterPose.Run:
                legLA.X = 45f * s; legRA.X = -45f * s;
                armLA.X = -40f * s; armRA.X = 40f * s;
                spineA.X = 12f;
                break;
            case CharacterPose.Sit:
                legLA.X = 85f; legRA.X = 85f;
                armLA.X = 30f; armRA.X = 30f;
                drop = 0.45f;
                break;
            case CharacterPose.Fuel:
                armRA.X = 70f; armRA.Z = -10f;
                spineA.X = 5f;
                break;
            case CharacterPose.Eat:
                spineA.X = 55f; headA.X = 25f + 8f * s;
                break;
            case CharacterPose.Tired:
                spineA.X = 35f; armLA.X = 35f; armRA.X = 35f; headA.X = -10f;
                legLA.X = 10f; legRA.X = 10f;
                drop = 0.08f;
                break;
            case CharacterPose.Phone:
                armRA.X = 150f; armRA.Z = 25f; headA.Z = -10f;
                break;
            case CharacterPose.Camera:
                armLA.X = 95f; armRA.X = 95f; headA.X = 5f;
                break;
            case CharacterPose.Cheer:
                // Both arms up, waving, with a little hop in the knees.
                armLA.X = 160f; armLA.Z = 18f + 14f * s; armRA.X = 160f; armRA.Z = -18f + 14f * s;
                headA.X = -12f; spineA.X = -4f;
                drop = 0.06f * (0.5f + 0.5f * s);
                break;
            case CharacterPose.Dead:
                hipsA.X = -90f; armLA.Z = 40f; armRA.Z = -40f;
                drop = 0.8f;
                break;
        }
        if (strikeTimer > 0f && !dead)
        {
            // Wind back a little, then punch through: the arm leads, the body turns into it.
            float t = 1f - strikeTimer / MathF.Max(StrikeSeconds, 1e-3f);
            float swing = t < 0.3f ? -30f * (t / 0.3f) : -30f + 140f * MathF.Sin((t - 0.3f) / 0.7f * MathF.PI * 0.5f);
            armRA = new Vector3(swing, 0, -12f);
            spineA.Y = -18f * MathF.Sin(t * MathF.PI);
            spineA.X += 8f * MathF.Sin(t * MathF.PI);
            strikeTimer -= dt;
            armR.Angles = armRA; // a swing is quick: no smoothing on the striking arm
        }
        if (hitTimer > 0f && !dead)
        {
            float t = 1f - hitTimer / MathF.Max(HitSeconds, 1e-3f);
            spineA.X -= 22f * MathF.Sin(t * MathF.PI);
            headA.X -= 15f * MathF.Sin(t * MathF.PI);
            hitTimer -= dt;
        }
        Blend(ref hips, hipsA, k); Blend(ref spine, spineA, k); Blend(ref head, headA, k);
        Blend(ref armL, armLA, k); Blend(ref armR, armRA, k); Blend(ref legL, legLA, k); Blend(ref legR, legRA, k);
        hipsDrop += (drop - hipsDrop) * k;
        if (hips.T != null) hips.T.LocalPosition = hips.RestPos - new Vector3(0, hipsDrop, 0);
    }

    private static void Blend(ref Limb limb, Vector3 target, float k)
    {
        limb.Angles += (target - limb.Angles) * k;
        if (limb.T == null) return;
        limb.T.LocalRotation = limb.Rest * MathX.FromEulerDegrees(limb.Angles);
    }

    /// <summary>The current local angles of a limb, degrees (for tests and tools).</summary>
    public Vector3 LimbAngles(string limbName) => limbName switch
    {
        CharacterRig.HipsName => hips.Angles,
        CharacterRig.SpineName => spine.Angles,
        CharacterRig.HeadName => head.Angles,
        CharacterRig.ArmLName => armL.Angles,
        CharacterRig.ArmRName => armR.Angles,
        CharacterRig.LegLName => legL.Angles,
        CharacterRig.LegRName => legR.Angles,
        _ => Vector3.Zero,
    };
}
