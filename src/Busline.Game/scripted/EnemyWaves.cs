using System.ComponentModel.DataAnnotations;
using Busline.Game.Content.LevelFormat;
using System.Numerics;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// A spawn area: creates enemies from its templates a few at a time at points near its centre,
/// optionally only while the player looks away, and reports when its wave is finished.
/// </summary>
public sealed class AIGroup : Behaviour, IStart, IUpdate
{
    /// <summary>Raised once the wave is finished: the quota used up and the last enemy dead.</summary>
    public UiEvent onAiGroupTaskCompletetion = new();
    public bool m_EnableSpawning = true;
    public bool m_MakeAgentsChildren = true;
    public GameObject[] m_Prefabs = [];
    [Range(0, 200), LevelTotal("enemies in the level", 400)]
    public int maxObjectsToInstantiate = 20;
    [Range(0, 100)]
    public float m_GroupRadius = 10f;
    [Range(1, 20), LevelTotal("enemies on the field at once", 40)]
    public int m_MaxCountAtATime = 3;
    [Range(0, 3600)]
    public float m_SpawnInterval = 30f;
    public float m_LastUpdateTime;
    public List<Vector3> m_SpawnPoints = new();
    public List<EnemyDeadAI> m_AliveAgents = new();
    public GameObject? m_Player;
    public bool instantiateOnFacingPlayerFlag;
    [Range(0, 3600)]
    public float initialWaitTimeToStart = 5f;
    public float timeToStart;

    /// <summary>Hit points of this wave's enemies (0 keeps their template's): later levels send tougher ones.</summary>
    [Range(0, 100_000)]
    public float enemyHitPoints;
    /// <summary>Damage of one of their strikes (0 keeps the template's).</summary>
    [Range(0, 100_000)]
    public float enemyDamage;
    /// <summary>Their walking speed, metres per second (0 keeps the template's).</summary>
    [Range(0, 20)]
    public float enemySpeed;

    /// <summary>True once the wave has been reported finished.</summary>
    public bool Finished { get; private set; }

    public void Start()
    {
        if (m_Prefabs.Length == 0) m_Prefabs = ContentLibrary.EnemyTemplateList().ToArray();
        var world = PhysicsWorld.Of(GameObject.Runtime);
        var centre = Transform.Position;
        for (int i = 0; i < m_MaxCountAtATime; i++)
        {
            var p = centre + new Vector3(Rng.InsideUnitCircle.X * m_GroupRadius, 0, Rng.InsideUnitCircle.Y * m_GroupRadius);
            if (world.TryGetNearestWalkablePoint(p, 10f, out var onGround)) p = onGround;
            m_SpawnPoints.Add(p);
        }
        m_Player = PlayerDead.Instance?.GameObject;
    }

    public void Update()
    {
        timeToStart += Time.DeltaTime;
        if (timeToStart < initialWaitTimeToStart) return;
        if (!m_EnableSpawning || Time.GameTime <= m_LastUpdateTime || m_AliveAgents.Count >= m_MaxCountAtATime) return;
        if (!instantiateOnFacingPlayerFlag)
        {
            if (!m_Player.IsAlive()) m_Player = PlayerDead.Instance?.GameObject;
            if (m_Player.IsAlive())
            {
                var d = Transform.Position - m_Player.Transform.Position;
                var f = m_Player.Transform.Forward;
                if (Vector3.Dot(f, d) >= 0.6f * d.Length()) return;
            }
        }
        if (maxObjectsToInstantiate > 0) Spawn();
    }

    private void Spawn()
    {
        m_LastUpdateTime = Time.GameTime + m_SpawnInterval;
        if (m_SpawnPoints.Count == 0 || m_Prefabs.Length == 0) return;
        var point = m_SpawnPoints[Rng.Range(0, m_SpawnPoints.Count)];
        var template = m_Prefabs[Rng.Range(0, m_Prefabs.Length)];
        float yaw = Rng.Range(-360f, 360f);
        var enemy = Instantiate(template, point, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        maxObjectsToInstantiate--;
        if (m_MakeAgentsChildren) enemy.Transform.SetParent(Transform, worldPositionStays: true);
        Toughen(enemy);
        if (enemy.GetComponent<EnemyDeadAI>() is { } agent)
        {
            m_AliveAgents.Add(agent);
            agent.OnDead.AddListener(() => On_AgentDeath(agent));
        }
    }

    private void Toughen(GameObject enemy)
    {
        if (enemyHitPoints > 0f && enemy.GetComponent<Health>() is { } health)
        {
            health.maxHitPoints = enemyHitPoints;
            health.hitPoints = enemyHitPoints;
        }
        if (enemy.GetComponent<EnemyBrain>() is { } brain)
        {
            if (enemyDamage > 0f) brain.damage = enemyDamage;
            if (enemySpeed > 0f) brain.speed = enemySpeed;
        }
    }

    public void On_AgentDeath(EnemyDeadAI agent)
    {
        m_AliveAgents.Remove(agent);
        if (maxObjectsToInstantiate == 0 && m_AliveAgents.Count == 0 && !Finished)
        {
            Finished = true;
            Log.Error("Wave Finished");
            onAiGroupTaskCompletetion.Invoke();
        }
    }
}

/// <summary>On each enemy: turns its death into the kill counters and the level's win check.</summary>
public sealed class EnemyDeadAI : Behaviour, IStart
{
    public UiEvent OnDead = new();

    public void Start() => OnDead.AddListener(Death);

    public void InvokeOnDeadEvent() => OnDead.Invoke();

    public void Death()
    {
        if (GameStateHandler.Instance is { } state)
        {
            state.enemiesToKillRemaining--;
            state.enemiesKilled++;
        }
        var level = GameObjectsContainer.Instance?.currentLevelController_Script;
        if (level != null && level.CheckIfLevelWin()) level.LevelWin();
    }
}

/// <summary>On the player's character: turns the player's death into the level's player-death handling.</summary>
public sealed class PlayerDead : Behaviour, IEnableHandler, IStart
{
    private static readonly RunStatic<PlayerDead?> _instance = new(null);

    public static PlayerDead? Instance => _instance.Value.IsAlive() ? _instance.Value : null;

    public UiEvent? OnDead;

    public void OnEnable() => _instance.Value = this;
    public void OnDisable() { }

    public void Start()
    {
        OnDead ??= new UiEvent();
        OnDead.AddListener(Death);
    }

    public void InvokeOnDeadEvent() => OnDead?.Invoke();

    public void Death() => GameObjectsContainer.Instance?.currentLevelController_Script?.PlayerDeathCallBack();
}
