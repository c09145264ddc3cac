/*
 * Runs a coin through pickup, payout and respawn, and supplies the tag test that decides whose
 * contact counts. A contact from the player's vehicle sets a guard flag and starts a coroutine
 * that hides the coin, adds its price to the balance and borrows an idle text from the UI pool.
 * After a wait the same coroutine restores the coin and clears the flag last, so one cycle ends
 * before another can begin.
 */
using System.ComponentModel.DataAnnotations;
using System.Collections;
using System.Globalization;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Scripted;

/// <summary>A collectable coin: pays when the player's vehicle touches it, and comes back after a while.</summary>
public sealed class coinsScript : Behaviour, ITriggerEnterHandler
{
    [Range(0, 1_000_000)]
    public int price = 10;
    [Range(0, 3600)]
    public int timeToSpawn = 10;
    public ParticleSystem? ps;
    public GameObject? disable;

    private bool collected;

    public void OnTriggerEnter(Collider other)
    {
        // A bus meets the coin with several colliders at once; it is collected once.
        if (collected || !Contacts.IsTagged(other, Tags.Player)) return;
        // Set before the coroutine starts, so further contacts return early and the price is paid
        // once per cycle.
        collected = true;
        StartCoroutine(CoinSequence());
        SoundPlayer.PlayEffect(SoundNames.Coins);
    }

    private IEnumerator CoinSequence()
    {
        ps?.Play();
        // Only renderers and colliders go off; the coin's own object stays active.
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = false;
        PlayerPrefsHandler.AddCoins(price);
        var pool = UiObjectsContainer.Instance?.textPool;
        if (pool.IsAlive())
        {
            foreach (var child in pool.Transform.Children)
            {
                // An active child is already showing a pop-up. With none idle the coin still pays,
                // just without a text.
                if (child.GameObject.ActiveSelf) continue;
                child.GameObject.SetActive(true);
                if (child.GameObject.GetComponent<Text>() is { } t) t.Value = "+" + price.ToString(CultureInfo.InvariantCulture);
                disable = child.GameObject;
                Invoke(nameof(deactiveMe), 1.6f);
                break;
            }
        }
        var coins = UiObjectsContainer.Instance?.coinsText;
        if (coins.IsAlive()) coins.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
        yield return new WaitForSeconds(timeToSpawn);
        // Switches on every child renderer, even one that was off before the pickup.
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = true;
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = true;
        collected = false;
    }

    public void deactiveMe()
    {
        if (disable.IsAlive()) disable.SetActive(false);
    }
}

/// <summary>Tag checks on contacts: a vehicle's collider sits on a child of the tagged body.</summary>
public static class Contacts
{
    /// <summary>
    /// A collider with no attached body is judged by its own tag alone.
    /// </summary>
    public static bool IsTagged(Collider other, string tag)
        => other.GameObject.CompareTag(tag) || (other.AttachedRigidbody?.GameObject.CompareTag(tag) ?? false);
}
