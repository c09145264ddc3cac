using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Career;

/// <summary>
/// A speed board: pays coins for passing it faster than the speed it shows (50, 100, 150 and so on
/// for successive passes) and raises that speed by 10 km/h after each success. While the player is
/// far away the board turns to face them.
/// </summary>
public sealed class speedChecker : Behaviour, IAwake, IStart, IUpdate, ITriggerEnterHandler
{
    public const int StartSpeed = 70;
    public const int Step = 10;
    public const int RewardStep = 50;
    public const string TooSlow = " TOO SLOW ";
    public const string Unit = " km/h";

    /// <summary>While the player is farther than this (metres), the board turns to face them.</summary>
    [Range(0, 1000)]
    public int distance = 30;
    public GameObject? player;
    /// <summary>The board's own display of the required speed.</summary>
    public Text? speedText;
    /// <summary>Successful passes so far.</summary>
    public int alertLevel;
    /// <summary>Required speed, km/h.</summary>
    public int limitSpeed;
    /// <summary>The player's speed in whole km/h at the last pass.</summary>
    public int speed;

    private static readonly WaitForSeconds Wait2 = new(2f);
    private int passes;

    public void Awake()
    {
        player = GameObjectsContainer.Instance?.playerGameObject;
        limitSpeed = StartSpeed;
        ShowLimit();
        alertLevel = 0;
    }

    // A level's board is made before the vehicle: it takes the player once everything exists.
    public void Start()
    {
        if (!player.IsAlive()) player = GameObjectsContainer.Instance?.playerGameObject;
    }

    public void Update()
    {
        if (!player.IsAlive()) return;
        var at = Transform.Position;
        var p = player.Transform.Position;
        float dx = p.X - at.X, dz = p.Z - at.Z;
        if (dx * dx + dz * dz <= (float)distance * distance) return;
        Transform.LookAt(new Vector3(p.X, at.Y, p.Z));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!player.IsAlive()) player = GameObjectsContainer.Instance?.playerGameObject;
        if (!player.IsAlive()) return;
        var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (who != player || other.IsTrigger) return;
        if (GameStateHandler.Instance is { HasEnded: true }) return;
        speed = (int)MathF.Abs(player.GetComponent<VehicleController>()?.SpeedKmh ?? 0f);
        PassAt(speed);
    }

    /// <summary>Judges a pass at <paramref name="kmh"/>: each pass the speed it was passed at, even while an earlier one still shows.</summary>
    public Coroutine PassAt(int kmh)
    {
        Moments.Mark("board");
        return StartCoroutine(Pass(kmh));
    }

    private void ShowLimit()
    {
        if (speedText.IsAlive()) speedText.Value = limitSpeed.ToString(CultureInfo.InvariantCulture) + Unit;
    }

    private IEnumerator Pass(int passSpeed)
    {
        int pass = ++passes;
        var hud = UiObjectsContainer.Instance?.globalSpeedText;
        if (hud.IsAlive())
        {
            hud.Value = passSpeed.ToString(CultureInfo.InvariantCulture) + Unit;
            hud.GameObject.SetActive(true);
        }
        yield return Wait2;
        if (limitSpeed < passSpeed && GameStateHandler.Instance is not { HasEnded: true })
        {
            alertLevel++;
            int reward = alertLevel * RewardStep;
            if (hud.IsAlive()) hud.Value = " Reward +" + reward.ToString(CultureInfo.InvariantCulture);
            limitSpeed += Step;
            ShowLimit();
            PlayerPrefsHandler.Coins += reward;
            var coins = UiObjectsContainer.Instance?.coinsText;
            if (coins.IsAlive()) coins.Value = PlayerPrefsHandler.Coins.ToString(CultureInfo.InvariantCulture);
            SoundPlayer.PlayEffect(SoundNames.Coins);
        }
        else if (hud.IsAlive()) hud.Value = TooSlow;
        yield return Wait2;
        // A later pass keeps the text it shows.
        if (hud.IsAlive() && pass == passes) hud.GameObject.SetActive(false);
        yield return null;
    }
}
