/*
 * Polls the fight's state each frame and copies it into UI elements, each of which may be missing.
 * Update looks up the referee and the hero until it has them, writes the counters, then handles
 * the hero's bar, flash and hint, so the counters still run without a hero.
 */
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Play;

namespace Busline.Game.Scripted;

/// <summary>
/// The on-foot fight's HUD: the wave being fought, raiders down out of all, the hero's health
/// (green to red), a red flash on each blow taken, and the strike key until the first hit lands.
/// </summary>
public sealed class FightHudView : Behaviour, IUpdate
{
    public Text? waveText;
    public Text? killText;
    public Image? healthBar;
    public GameObject? strikeHint;
    public Image? hurtFlash;

    private ArenaReferee? referee;
    private Health? hero;
    private HeroAttack? attack;
    /// <summary>
    /// Starting at -1 makes a first reading of 0 count as a change, so it is written.
    /// </summary>
    private int shownWave = -1, shownKills = -1;
    private float lastHitPoints = -1f, flash;

    public void Update()
    {
        referee ??= FindObjectOfType<ArenaReferee>();
        if (!hero.IsAlive()) { hero = PlayerDead.Instance?.GetComponent<Health>(); attack = hero?.GetComponent<HeroAttack>(); }
        if (referee != null)
        {
            int wave = referee.Wave;
            if (wave != shownWave && waveText.IsAlive())
            {
                shownWave = wave;
                waveText.Value = Speedometer.Number(wave) + "/" + Speedometer.Number(referee.WaveCount);
            }
            int kills = GameStateHandler.Instance?.enemiesKilled ?? 0;
            if (kills != shownKills && killText.IsAlive())
            {
                shownKills = kills;
                killText.Value = Speedometer.Number(kills) + "/" + Speedometer.Number(referee.TotalRaiders);
            }
        }
        if (hero == null) return;
        float f = hero.Fraction;
        if (healthBar.IsAlive())
        {
            healthBar.FillAmount = f;
            healthBar.Color = f > 0.6f ? new Color(0.24f, 0.84f, 0.55f) : f > 0.3f ? new Color(1f, 0.71f, 0.15f) : new Color(1f, 0.35f, 0.43f);
        }
        // A negative lastHitPoints means no reading yet, so the first one cannot flash; nor can
        // recovery, which only raises the points.
        if (lastHitPoints >= 0f && hero.hitPoints < lastHitPoints - 0.01f) flash = 1f;
        lastHitPoints = hero.hitPoints;
        if (hurtFlash.IsAlive())
        {
            // Unscaled time keeps the fade a third of a second long even when game time slows:
            // after 0.1 s flash is 0.7, giving alpha 0.224.
            flash = MathF.Max(0f, flash - Time.UnscaledDeltaTime * 3f);
            hurtFlash.Color = hurtFlash.Color.WithAlpha(0.32f * flash);
        }
        if (strikeHint.IsAlive() && attack != null && strikeHint.ActiveSelf && attack.Hits >= 3) strikeHint.SetActive(false);
    }
}
