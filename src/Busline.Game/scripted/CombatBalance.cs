using Busline.Engine;

namespace Busline.Game.Scripted;

/// <summary>
/// The on-foot fight's numbers, and the parts that make a figure a fighter. Tuned so a newcomer
/// who keeps striking wins the first depot: raiders wind up before they hit (a step back dodges),
/// a strike knocks a raider back and stuns it, and the hero gets its breath back between blows.
/// </summary>
public static class CombatBalance
{
    public const float HeroHitPoints = 100f;
    public const float EnemyHitPoints = 70f;

    /// <summary>The hero's strike: damage, reach (m), cooldown (s), how far round it turns to a raider (degrees either side).</summary>
    public const float StrikeDamage = 35f;
    public const float StrikeReach = 2.6f;
    public const float StrikeCooldown = 0.4f;
    public const float StrikeAimDegrees = 180f;

    /// <summary>A hit raider is pushed back this far (m) and stunned this long (s).</summary>
    public const float Knockback = 1.3f;
    public const float StunSeconds = 0.7f;

    /// <summary>A raider's blow: damage, reach (m), wind-up (s), then rest (s) before the next.</summary>
    public const float EnemyDamage = 6f;
    public const float EnemyReach = 1.6f;
    public const float EnemyWindUp = 0.5f;
    public const float EnemyRest = 1.5f;
    public const float EnemySpeed = 2.1f;

    /// <summary>The hero recovers this many hit points a second, once this long has passed without a blow.</summary>
    public const float HeroRecoveryPerSecond = 6f;
    public const float HeroRecoveryDelay = 2.5f;

    /// <summary>Makes the walking figure the hero: hit points, the level's failure on its death, its strike.</summary>
    public static void ArmHero(GameObject hero)
    {
        hero.AddComponent<Health>(h =>
        {
            h.hitPoints = HeroHitPoints;
            h.maxHitPoints = HeroHitPoints;
            h.recoveryPerSecond = HeroRecoveryPerSecond;
            h.recoveryDelay = HeroRecoveryDelay;
        });
        hero.AddComponent<PlayerDead>();
        hero.AddComponent<HeroAttack>();
    }

    /// <summary>Gives an enemy figure its hit points, death handling and its fight (parts it already has stay).</summary>
    public static GameObject ArmEnemy(GameObject enemy)
    {
        if (enemy.GetComponent<Health>() == null) enemy.AddComponent<Health>(h => { h.hitPoints = EnemyHitPoints; h.maxHitPoints = EnemyHitPoints; });
        if (enemy.GetComponent<EnemyDeadAI>() == null) enemy.AddComponent<EnemyDeadAI>();
        if (enemy.GetComponent<EnemyBrain>() == null) enemy.AddComponent<EnemyBrain>();
        return enemy;
    }
}
