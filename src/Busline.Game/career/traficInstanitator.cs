using System.ComponentModel.DataAnnotations;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Career;

/// <summary>
/// Lets the city's traffic out once play has begun, dresses the HUD for free driving, and puts a
/// free-driving player who crashes into a traffic car back on the road. On the world it holds the
/// traffic container; on each traffic car it only listens for crashes.
/// </summary>
public sealed class traficInstanitator : Behaviour, IAwake, IUpdate, ICollisionEnterHandler
{
    /// <summary>Parent of all traffic; inactive until play begins.</summary>
    public GameObject? trafficContainer;
    /// <summary>The collectable coins of free driving.</summary>
    public GameObject? coinsObject;
    /// <summary>After a respawn, crashes are ignored this long (seconds) so one crash moves the player once.</summary>
    [Range(0, 60)]
    public float respawnCooldown = 2f;

    // One crash moves the player once, whichever cars took part in it.
    private static readonly RunStatic<float> LastRespawn = new(float.NegativeInfinity);

    public void Awake()
    {
        trafficContainer?.GetComponentInChildren<Engine.Traffic.TrafficNetwork>(includeInactive: true)?.PrepareLanes();
        if (trafficContainer == null || PlayerPrefsHandler.SelectedEnvironment != -1) return;
        if (coinsObject.IsAlive()) coinsObject.SetActive(true);
        var ui = UiObjectsContainer.Instance;
        if (ui?.timerTextPanel.IsAlive() == true) ui.timerTextPanel.SetActive(false);
        if (ui?.checkPointsPanel.IsAlive() == true) ui.checkPointsPanel.SetActive(false);
    }

    public void Update()
    {
        if (trafficContainer == null || trafficContainer.ActiveSelf || !trafficContainer.IsAlive()) return;
        if (GameController.Instance is { playButtonPressed: true }) trafficContainer.SetActive(true);
    }

    /// <summary>Lets the traffic out at once.</summary>
    public void instantiateTraffic()
    {
        if (trafficContainer.IsAlive()) trafficContainer.SetActive(true);
    }

    public void OnCollisionEnter(in Collision collision)
    {
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other == null || !other.CompareTag(Tags.Player)) return;
        if (PlayerPrefsHandler.SelectedEnvironment != -1) return;
        if (Time.GameTime - LastRespawn.Value < respawnCooldown) return;
        LastRespawn.Value = Time.GameTime;
        GameController.Instance?.RespawningForFreeMode();
    }
}
