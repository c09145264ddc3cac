using Busline.Engine;

namespace Busline.Game.Scripted;

/// <summary>The on-foot fight's hit points, and the parts that make a figure a fighter.</summary>
public static class CombatBalance
{
    public const float HeroHitPoints = 100f;
    public const float EnemyHitPoints = 70f;
    /// <summary>The hero catches breath between fights: this many hit points a second after this long unhurt.</summary>
    public const float HeroRecoveryPerSecond = 15f;
    public const float HeroRecoveryDelay = 2.5f;

    /// <summary>Makes the walking figure the hero: hit points, the level's failure on its death, its strike.</summary>
    public static void ArmHero(GameObject hero)
    {
        hero.AddComponent<Health>(h =>
        {
            h.hitPoints = HeroHitPoints;
            h.maxHitPoints = HeroHitPoints;
            h.regenPerSecond = HeroRecoveryPerSecond;
            h.regenDelay = HeroRecoveryDelay;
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
