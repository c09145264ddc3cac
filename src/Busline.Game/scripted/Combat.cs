using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// Hit points of a character. At zero it falls, and its death handlers hear of it. A blow makes
/// it flinch; with a recovery rate set it gets hit points back once it has not been hit for a while.
/// </summary>
public sealed class Health : Behaviour, IUpdate
{
    [Range(1, 100_000)]
    public float hitPoints = 100f;
    [Range(1, 100_000)]
    public float maxHitPoints = 100f;
    public bool dead;
    /// <summary>Hit points recovered per second once <see cref="recoveryDelay"/> has passed without a blow (0: none).</summary>
    public float recoveryPerSecond;
    public float recoveryDelay = 3f;
    private float sinceHit = 99f;

    public float Fraction => maxHitPoints <= 0 ? 0 : Math.Clamp(hitPoints / maxHitPoints, 0f, 1f);

    /// <summary>Seconds since the last blow.</summary>
    public float SinceHit => sinceHit;

    public void Update()
    {
        sinceHit += Time.DeltaTime;
        if (dead || recoveryPerSecond <= 0f || sinceHit < recoveryDelay || hitPoints >= maxHitPoints) return;
        hitPoints = MathF.Min(maxHitPoints, hitPoints + recoveryPerSecond * Time.DeltaTime);
    }

    public void TakeDamage(float amount)
    {
        if (dead || amount <= 0f) return;
        hitPoints -= amount;
        sinceHit = 0f;
        if (hitPoints > 0f)
        {
            GetComponent<CharacterAnimator>()?.SetTrigger(CharacterAnimator.HitTrigger);
            return;
        }
        hitPoints = 0f;
        dead = true;
        GetComponent<CharacterAnimator>()?.SetTrigger(CharacterAnimator.DeathTrigger);
        if (GetComponent<OnFootController>() is { } feet) feet.CanMove = false;
        if (GetComponent<EnemyBrain>() is { } brain) brain.Enabled = false;
        if (GetComponent<PlayerDead>() is { } player)
        {
            // The level fails on the player's death: the play state learns it first.
            if (GameStateHandler.Instance is { } state) state.timesUp = true;
            player.InvokeOnDeadEvent();
        }
        if (GetComponent<EnemyDeadAI>() is { } enemy)
        {
            enemy.InvokeOnDeadEvent();
            Destroy(GameObject, 3f);
        }
    }
}

/// <summary>
/// An enemy on foot: walks at the player, and when close winds up (raising its arm) before the
/// blow lands — a player who steps out of reach in that moment is not hit. A strike knocks it
/// back and stuns it for a moment.
/// </summary>
public sealed class EnemyBrain : Behaviour, IAwake, IUpdate
{
    [Range(0, 20)]
    public float speed = CombatBalance.EnemySpeed;
    [Range(0.1, 20)]
    public float reach = CombatBalance.EnemyReach;
    [Range(0, 100_000)]
    public float damage = CombatBalance.EnemyDamage;
    [Range(0, 60)]
    public float windUpSeconds = CombatBalance.EnemyWindUp;
    [Range(0.05, 60)]
    public float restSeconds = CombatBalance.EnemyRest;
    private float rest;
    private float windUp = -1f;
    private float stun;
    private CharacterAnimator? animator;

    /// <summary>True while the enemy winds up a blow.</summary>
    public bool WindingUp => windUp >= 0f;

    /// <summary>True while a strike's stun holds the enemy.</summary>
    public bool Stunned => stun > 0f;

    public void Awake() => animator = GetComponent<CharacterAnimator>();

    /// <summary>Struck: pushed back along <paramref name="away"/> and stunned; any blow it was winding up is lost.</summary>
    public void Knock(Vector3 away, float distance, float seconds)
    {
        away.Y = 0;
        if (away.LengthSquared() > 1e-6f) Transform.Position += Vector3.Normalize(away) * distance;
        stun = seconds;
        windUp = -1f;
        rest = MathF.Max(rest, seconds);
    }

    public void Update()
    {
        float dt = Time.DeltaTime;
        var player = PlayerDead.Instance;
        if (player == null || player.GetComponent<Health>() is { dead: true }) { animator?.SetBool(CharacterAnimator.WalkFlag, false); return; }
        var to = player.Transform.Position - Transform.Position;
        to.Y = 0;
        float d = to.Length();
        rest -= dt;
        if (stun > 0f)
        {
            stun -= dt;
            animator?.SetBool(CharacterAnimator.WalkFlag, false);
            return;
        }
        if (windUp >= 0f)
        {
            windUp += dt;
            if (windUp >= windUpSeconds)
            {
                windUp = -1f;
                rest = restSeconds;
                animator?.SetTrigger(CharacterAnimator.StrikeTrigger);
                // The blow lands only on a player still within reach.
                if (d <= reach + 0.3f)
                {
                    player.GetComponent<Health>()?.TakeDamage(damage);
                    SoundPlayer.PlayEffect(SoundNames.Hit, 0.6f);
                }
            }
        }
        else if (d > reach)
        {
            var step = to / MathF.Max(d, 1e-4f) * speed * dt;
            Transform.Position += step;
            animator?.SetBool(CharacterAnimator.WalkFlag, true);
        }
        else
        {
            animator?.SetBool(CharacterAnimator.WalkFlag, false);
            if (rest <= 0f) windUp = 0f;
        }
        if (d > 0.01f) Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(to, Vector3.UnitY), 360f * dt);
    }
}

/// <summary>
/// The on-foot player's attack: F, Space or the pad's west button. The hero turns to the nearest
/// enemy within reach (or just outside it) and swings; every enemy in front within reach is hit,
/// knocked back and stunned.
/// </summary>
public sealed class HeroAttack : Behaviour, IUpdate
{
    [Range(0.1, 20)]
    public float reach = CombatBalance.StrikeReach;
    [Range(0, 100_000)]
    public float damage = CombatBalance.StrikeDamage;
    [Range(0.05, 60)]
    public float strikeSeconds = CombatBalance.StrikeCooldown;
    private float cooldown;
    private readonly List<Collider> near = new(16);

    /// <summary>Strikes thrown, and strikes that hit something.</summary>
    public int Strikes { get; private set; }
    public int Hits { get; private set; }

    public void Update()
    {
        cooldown -= Time.DeltaTime;
        var input = Engine.Input.State;
        bool pressed = Busline.Game.Input.GameActions.Of(GameObject.Runtime).Strike.Pressed(input);
        if (!pressed || cooldown > 0f || GetComponent<Health>() is { dead: true } || Time.TimeScale == 0f) return;
        Strike();
    }

    /// <summary>The strike has recovered: a press now strikes.</summary>
    public bool Ready => cooldown <= 0f;

    /// <summary>Turns to the nearest enemy near enough, swings, and hits every enemy within reach in front (±60°).</summary>
    public int Strike()
    {
        cooldown = strikeSeconds;
        Strikes++;
        AimAtNearest();
        GetComponent<CharacterAnimator>()?.SetTrigger(CharacterAnimator.StrikeTrigger);
        near.Clear();
        PhysicsWorld.Of(GameObject.Runtime).OverlapSphere(Transform.Position + new Vector3(0, 1f, 0), reach, near, LayerMask.All, QueryTriggers.Ignore);
        int hits = 0;
        var forward = Transform.Forward;
        foreach (var c in near)
        {
            var who = c.AttachedRigidbody?.GameObject ?? c.GameObject;
            if (who == GameObject || who.GetComponent<EnemyDeadAI>() == null || who.GetComponent<Health>() is { dead: true }) continue;
            var to = who.Transform.Position - Transform.Position;
            to.Y = 0;
            if (to.LengthSquared() > 0.01f && Vector3.Dot(Vector3.Normalize(to), forward) < 0.5f) continue;
            who.GetComponent<Health>()?.TakeDamage(damage);
            who.GetComponent<EnemyBrain>()?.Knock(to.LengthSquared() > 0.01f ? to : forward, CombatBalance.Knockback, CombatBalance.StunSeconds);
            hits++;
        }
        Hits += hits > 0 ? 1 : 0;
        SoundPlayer.PlayEffect(SoundNames.Hit, hits > 0 ? 1f : 0.35f);
        return hits;
    }

    private void AimAtNearest()
    {
        EnemyDeadAI? best = null;
        float bestD = reach + 1.4f;
        var forward = Transform.Forward;
        foreach (var e in FindObjectsOfType<EnemyDeadAI>())
        {
            if (e.GetComponent<Health>() is { dead: true }) continue;
            var to = e.Transform.Position - Transform.Position;
            to.Y = 0;
            float d = to.Length();
            if (d >= bestD || d < 0.01f) continue;
            if (Vector3.Dot(to / d, forward) < MathF.Cos(CombatBalance.StrikeAimDegrees * MathX.Deg2Rad)) continue;
            bestD = d;
            best = e;
        }
        if (best == null) return;
        var dir = best.Transform.Position - Transform.Position;
        dir.Y = 0;
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}

/// <summary>
/// The on-foot level's referee: counts the enemies of its spawn groups (each group a wave, coming
/// when its own wait is over), declares the destination when every wave is finished (so the last
/// kill wins the level), shows the objective and the fight's HUD, and keeps the nearest raider in
/// front of the camera.
/// </summary>
public sealed class ArenaReferee : Behaviour, IStart, IUpdate
{
    private readonly List<AIGroup> groups = new();
    private DriverFollowCamera? heroCamera;
    private float objectiveShownFor;

    /// <summary>Seconds the objective stays up at the start.</summary>
    public float objectiveSeconds = 6f;

    public IReadOnlyList<AIGroup> Groups => groups;

    /// <summary>The latest wave to have come (a group whose wait is over), from 1; the number of waves.</summary>
    public int Wave
    {
        get
        {
            int started = 0;
            foreach (var g in groups) if (g.timeToStart >= g.initialWaitTimeToStart) started++;
            return Math.Clamp(started, 1, WaveCount);
        }
    }

    public int WaveCount => Math.Max(1, groups.Count);

    /// <summary>Every raider the level sends.</summary>
    public int TotalRaiders { get; private set; }

    public void Start()
    {
        groups.AddRange(GetComponentsInChildren<AIGroup>(includeInactive: true));
        TotalRaiders = groups.Sum(g => g.maxObjectsToInstantiate);
        if (GameStateHandler.Instance is { } state) state.enemiesToKillRemaining = TotalRaiders;
        foreach (var g in groups) g.onAiGroupTaskCompletetion.AddListener(GroupFinished);
        var hero = PlayerDead.Instance;
        var rcc = GameObjectsContainer.Instance?.rccCamera;
        heroCamera = hero?.GetComponentInChildren<DriverFollowCamera>(includeInactive: true);
        if (heroCamera != null)
        {
            // A fight is watched from further back, looking across the yard rather than down on it:
            // raiders coming from the far side show below the HUD's counters, not under them.
            heroCamera.Distance = 7.2f;
            heroCamera.Height = 4.0f;
            heroCamera.LookHeight = 1.9f;
            heroCamera.Shoulder = 1.1f;
        }
        // A hero with a camera of its own is followed by it; otherwise the driving camera follows the hero.
        if (hero != null && rcc.IsAlive() && hero.GetComponentInChildren<Camera>(includeInactive: true) == null)
        {
            rcc.SetActive(true);
            if (rcc.GetComponent<Engine.Vehicles.DrivingCamera>() is { } cam)
            {
                cam.SetTarget(hero.GameObject);
                cam.Distance = 8f;
                cam.Height = 4.5f;
                cam.LookHeight = 1.4f;
            }
            if (hero.GetComponent<OnFootController>() is { } feet) feet.CameraTransform = rcc.Transform;
        }
        var ui = UiObjectsContainer.Instance;
        if (ui?.canvas.IsAlive() == true) ui.canvas.SetActive(true);
        if (ui?.checkPointsPanel.IsAlive() == true) ui.checkPointsPanel.SetActive(false);
        if (ui?.fightHud.IsAlive() == true) ui.fightHud.SetActive(true);
        IntroPanels.ShowObjective();
        objectiveShownFor = 0f;
        if (GetComponent<LevelController>() is { } level) level.istrue = true;
    }

    public void Update()
    {
        if (objectiveShownFor >= 0f)
        {
            objectiveShownFor += Time.DeltaTime;
            if (objectiveShownFor >= objectiveSeconds)
            {
                objectiveShownFor = -1f;
                IntroPanels.HideObjective();
            }
        }
        if (heroCamera.IsAlive()) heroCamera.interest = NearestRaider(PlayerDead.Instance?.Transform);
    }

    private Transform? NearestRaider(Transform? hero)
    {
        if (hero == null) return null;
        Transform? best = null;
        float bestD = 18f;
        foreach (var g in groups)
            foreach (var e in g.m_AliveAgents)
            {
                if (!e.IsAlive() || e.GetComponent<Health>() is { dead: true }) continue;
                float d = Vector3.Distance(e.Transform.Position, hero.Position);
                if (d < bestD) { bestD = d; best = e.Transform; }
            }
        return best;
    }

    private void GroupFinished()
    {
        if (groups.All(g => g.Finished) && GameStateHandler.Instance is { } state) state.destinationReached = true;
    }
}
