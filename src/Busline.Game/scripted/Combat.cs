using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.Characters;
using Busline.Engine.Physics;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>Hit points of a character. At zero it falls, and its death handlers hear of it.</summary>
public sealed class Health : Behaviour, IUpdate
{
    [Range(1, 100_000)]
    public float hitPoints = 100f;
    [Range(1, 100_000)]
    public float maxHitPoints = 100f;
    public bool dead;
    /// <summary>Hit points won back each second once nothing has struck for <see cref="regenDelay"/> seconds (0: none).</summary>
    [Range(0, 1000)]
    public float regenPerSecond;
    [Range(0, 60)]
    public float regenDelay = 3f;
    private float sinceHit;

    public float Fraction => maxHitPoints <= 0 ? 0 : Math.Clamp(hitPoints / maxHitPoints, 0f, 1f);

    public void Update()
    {
        if (dead || regenPerSecond <= 0f || hitPoints >= maxHitPoints) return;
        sinceHit += Time.DeltaTime;
        if (sinceHit >= regenDelay) hitPoints = MathF.Min(maxHitPoints, hitPoints + regenPerSecond * Time.DeltaTime);
    }

    public void TakeDamage(float amount)
    {
        if (dead || amount <= 0f) return;
        sinceHit = 0f;
        hitPoints -= amount;
        if (hitPoints > 0f) return;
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

/// <summary>An enemy on foot: walks at the player and strikes when close.</summary>
public sealed class EnemyBrain : Behaviour, IAwake, IUpdate
{
    [Range(0, 20)]
    public float speed = 2.4f;
    [Range(0.1, 20)]
    public float reach = 1.6f;
    [Range(0, 100_000)]
    public float damage = 10f;
    [Range(0.05, 60)]
    public float strikeSeconds = 1.2f;
    private float cooldown;
    private CharacterAnimator? animator;

    public void Awake() => animator = GetComponent<CharacterAnimator>();

    public void Update()
    {
        var player = PlayerDead.Instance;
        if (player == null || player.GetComponent<Health>() is { dead: true }) { animator?.SetBool(CharacterAnimator.WalkFlag, false); return; }
        var to = player.Transform.Position - Transform.Position;
        to.Y = 0;
        float d = to.Length();
        cooldown -= Time.DeltaTime;
        if (d > reach)
        {
            var step = to / MathF.Max(d, 1e-4f) * speed * Time.DeltaTime;
            Transform.Position += step;
            animator?.SetBool(CharacterAnimator.WalkFlag, true);
        }
        else
        {
            animator?.SetBool(CharacterAnimator.WalkFlag, false);
            if (cooldown <= 0f)
            {
                cooldown = strikeSeconds;
                player.GetComponent<Health>()?.TakeDamage(damage);
                SoundPlayer.PlayEffect(SoundNames.Hit, 0.6f);
            }
        }
        if (d > 0.01f) Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(to, Vector3.UnitY), 360f * Time.DeltaTime);
    }
}

/// <summary>The on-foot player's attack: F, Space or the pad's west button strikes what is in front.</summary>
public sealed class HeroAttack : Behaviour, IUpdate
{
    [Range(0.1, 20)]
    public float reach = 2.4f;
    [Range(0, 100_000)]
    public float damage = 35f;
    [Range(0.05, 60)]
    public float strikeSeconds = 0.45f;
    private float cooldown;
    private readonly List<Collider> near = new(16);

    public void Update()
    {
        cooldown -= Time.DeltaTime;
        bool pressed = Engine.Input.GetKeyDown(Key.F) || Engine.Input.GetKeyDown(Key.Space) || Engine.Input.State.GetPadButtonDown(PadButton.West);
        if (!pressed || cooldown > 0f || GetComponent<Health>() is { dead: true }) return;
        Strike();
    }

    /// <summary>The strike has recovered: a press now strikes.</summary>
    public bool Ready => cooldown <= 0f;

    /// <summary>Hits every enemy within reach in front (±60°).</summary>
    public int Strike()
    {
        cooldown = strikeSeconds;
        SoundPlayer.PlayEffect(SoundNames.Hit);
        near.Clear();
        PhysicsWorld.Of(GameObject.Runtime).OverlapSphere(Transform.Position + new Vector3(0, 1f, 0), reach, near, LayerMask.All, QueryTriggers.Ignore);
        int hits = 0;
        var forward = Transform.Forward;
        foreach (var c in near)
        {
            var who = c.AttachedRigidbody?.GameObject ?? c.GameObject;
            if (who == GameObject || who.GetComponent<EnemyDeadAI>() == null) continue;
            var to = who.Transform.Position - Transform.Position;
            to.Y = 0;
            if (to.LengthSquared() > 0.01f && Vector3.Dot(Vector3.Normalize(to), forward) < 0.5f) continue;
            who.GetComponent<Health>()?.TakeDamage(damage);
            hits++;
        }
        return hits;
    }
}

/// <summary>
/// The on-foot level's referee: counts the enemies of its waves, declares the destination when every
/// wave is finished (so the last kill wins the level), and points the camera at the player.
/// </summary>
public sealed class ArenaReferee : Behaviour, IStart
{
    private readonly List<AIGroup> groups = new();

    public void Start()
    {
        groups.AddRange(GetComponentsInChildren<AIGroup>(includeInactive: true));
        if (GameStateHandler.Instance is { } state) state.enemiesToKillRemaining = groups.Sum(g => g.maxObjectsToInstantiate);
        foreach (var g in groups) g.onAiGroupTaskCompletetion.AddListener(GroupFinished);
        var hero = PlayerDead.Instance;
        var rcc = GameObjectsContainer.Instance?.rccCamera;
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
        if (GetComponent<LevelController>() is { } level) level.istrue = true;
    }

    private void GroupFinished()
    {
        if (groups.All(g => g.Finished) && GameStateHandler.Instance is { } state) state.destinationReached = true;
    }
}
