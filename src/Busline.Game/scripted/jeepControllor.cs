using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Store;

namespace Busline.Game.Scripted;

/// <summary>
/// The player vehicle's collectables and contact controller, and the holder of the cargo and
/// character props other level scripts show and hide. Coins pay, rings are passed in order, bonus
/// pick-ups count to a target that wins the level, walls and fail zones lose it, and rain levels
/// get lightning with one thunder clap.
/// </summary>
public sealed class jeepControllor : Behaviour, ITriggerEnterHandler, ICollisionEnterHandler, IUpdate
{
    [Range(0, 1_000_000)]
    public int price = 10;
    public int ActiveCheckpoint;
    [Range(0, 1_000_000)]
    public int coinsToWin = 1000;
    public int coinCount;
    /// <summary>Offset of the lightning flash from the driving camera.</summary>
    public Vector3 Position;
    public bool isLightEffectRunning;

    public GameObject? character;
    public GameObject? character2;
    public GameObject? driver;
    public GameObject? CargoTruck;
    public GameObject? steelBars;
    public List<GameObject> dustParticles = new();
    public List<GameObject> woodenboxes = new();
    public List<GameObject> fuelTanks = new();
    public List<GameObject> Tyres = new();
    public List<GameObject> Stones = new();
    public List<GameObject> barrels = new();
    public List<GameObject> barrelsAndboxes = new();
    /// <summary>Numbers for the garage's rating sliders (at least three: speed, acceleration, handling).</summary>
    [Range(0, 100)]
    public List<float> JeepScrollerValues = new();

    /// <summary>Seconds a coin's pop-up text shows (the free-driving coin shows its own as long).</summary>
    public const float PopUpSeconds = 1.6f;
    /// <summary>Each bonus pick-up counts this much towards <see cref="coinsToWin"/>.</summary>
    public const int BonusStep = 100;
    /// <summary>Paid once when the bonus target is reached.</summary>
    public const int BonusPrize = 1000;

    /// <summary>Set once the bonus target has won the level: later pick-ups count, but never win or pay again.</summary>
    public bool BonusWon { get; private set; }

    /// <summary>Lightning flashes shown so far (the loop's count).</summary>
    public int Flashes { get; private set; }

    /// <summary>The flash shown now, while it lasts.</summary>
    public GameObject? CurrentFlash { get; private set; }

    // One wait object serves every pause of the loop.
    private readonly WaitForSeconds pause = new(6f);
    private readonly WaitForSeconds flashLength = new(2f);
    private readonly List<GameObject> popUps = new(4);

    private static LevelController? Level => GameObjectsContainer.Instance?.currentLevelController_Script;

    public void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        // The vehicle meets a pick-up with several colliders in one step: the first contact takes it.
        if (!go.ActiveInHierarchy) return;
        var parent = go.Transform.Parent?.GameObject;
        if (parent != null && parent.CompareTag(Tags.Coins))
        {
            Effect(CoinEffect, go.Transform, 2f);
            parent.SetActive(false);
            PayCoin();
        }
        else if (go.CompareTag(Tags.CheckPoint))
        {
            Effect(RingEffect, go.Transform, 1f);
            go.SetActive(false);
            SoundPlayer.PlayEffect(SoundNames.BubbleSound);
            PassRing();
        }
        else if (go.CompareTag(Tags.Bonus))
        {
            Effect(CoinEffect, go.Transform, 2f);
            go.SetActive(false);
            CollectBonus();
        }
        else if (go.CompareTag(Tags.LevelFail))
        {
            Fail(FailReason.FailZone);
        }
    }

    public void OnCollisionEnter(in Collision collision)
    {
        var go = collision.GameObject;
        if (go.CompareTag(Tags.WallsEnv))
        {
            Fail(FailReason.Wall);
        }
        else if (go.CompareTag(Tags.ConsFail) && PlayerPrefsHandler.SelectedEnvironment == 1)
        {
            // The parking judge on the vehicle fails the level for the block itself, saying why; one result either way.
            if (GetComponent<Parking.BusControllerParking>() != null) return;
            Level?.LevelFail(FailReason.ForbiddenBlock);
            // The block's own copy of its material, so only the touched block turns red.
            if (go.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = new Color(1f, 0f, 0f, 1f);
        }
    }

    /// <summary>A wall or fail zone: the level fails, and a load on board is lost with it.</summary>
    private void Fail(FailReason reason)
    {
        var state = GameStateHandler.Instance;
        bool first = state is not { HasEnded: true };
        var level = Level;
        bool loaded = level != null && (level.isCargoLevel || level.isTranspotLevel);
        level?.LevelFail(loaded ? FailReason.CargoLost : reason);
        if (first && loaded && state is { Result: PlayResult.Fail }) CargoSpill.Drop(this);
    }

    public void Update()
    {
        if (isLightEffectRunning) return;
        var level = Level;
        if (level == null || !level.isRainLevel) return;
        StartCoroutine(LightEffect());
        Invoke(nameof(LightSound), 15f);
        isLightEffectRunning = true;
    }

    public void LightSound() => SoundPlayer.PlayEffect(SoundNames.Thunder);

    private IEnumerator LightEffect()
    {
        while (true)
        {
            yield return pause;
            var level = Level;
            var cam = GameObjectsContainer.Instance?.rccCamera;
            if (level?.Light.IsAlive() == true && cam.IsAlive())
            {
                var flash = Instantiate(level.Light, cam.Transform.Position + Position, level.Light.Transform.Rotation);
                flash.SetActive(true);
                CurrentFlash = flash;
                Flashes++;
                yield return flashLength;
                Destroy(flash);
                CurrentFlash = null;
            }
            else yield return flashLength;
        }
    }

    // ---- coins, rings, bonus ----------------------------------------------------------------------

    private void PayCoin()
    {
        int balance = PlayerPrefsHandler.AddCoins(price);
        var pool = UiObjectsContainer.Instance?.textPool;
        if (pool.IsAlive())
        {
            foreach (var child in pool.Transform.Children)
            {
                if (child.GameObject.ActiveSelf) continue;
                child.GameObject.SetActive(true);
                if (child.GameObject.GetComponent<Text>() is { } t) t.Value = "+" + price.ToString(CultureInfo.InvariantCulture);
                popUps.Add(child.GameObject);
                Invoke(nameof(HidePopUp), PopUpSeconds);
                break;
            }
        }
        SetCoinsText(balance);
    }

    /// <summary>Hides the oldest pop-up still showing.</summary>
    public void HidePopUp()
    {
        if (popUps.Count == 0) return;
        var first = popUps[0];
        popUps.RemoveAt(0);
        if (first.IsAlive()) first.SetActive(false);
    }

    private static void SetCoinsText(int balance)
    {
        var coins = UiObjectsContainer.Instance?.coinsText;
        if (coins.IsAlive()) coins.Value = balance.ToString(CultureInfo.InvariantCulture);
    }

    private void PassRing()
    {
        var rings = Level?.CheckPoints;
        if (rings == null) return;
        if (ActiveCheckpoint < rings.Count && rings[ActiveCheckpoint].IsAlive()) rings[ActiveCheckpoint].SetActive(false);
        ActiveCheckpoint++;
        if (ActiveCheckpoint < rings.Count && rings[ActiveCheckpoint].IsAlive()) rings[ActiveCheckpoint].SetActive(true);
    }

    private void CollectBonus()
    {
        coinCount += BonusStep;
        var panel = UiObjectsContainer.Instance?.coinspanel2;
        if (panel.IsAlive() && panel.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            text.Value = "1000/" + coinCount.ToString(CultureInfo.InvariantCulture);
        // The target wins once: later pick-ups count on the panel but neither win nor pay again.
        if (BonusWon || coinCount < coinsToWin) return;
        BonusWon = true;
        var level = Level;
        if (GameStateHandler.Instance is { HasEnded: true }) return;
        SetCoinsText(PlayerPrefsHandler.AddCoins(BonusPrize));
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        level?.LevelWin();
    }

    private static GameObject? CoinEffect => GameObjectsContainer.Instance?.prefabsContainer?.CoinsPrefab.FirstOrDefault();
    private static GameObject? RingEffect => GameObjectsContainer.Instance?.prefabsContainer?.CirclePrefab.FirstOrDefault();

    private static void Effect(GameObject? template, Transform at, float seconds)
    {
        if (template == null) return;
        var fx = Instantiate(template, at.Position, at.Rotation);
        Destroy(fx, seconds);
    }
}
