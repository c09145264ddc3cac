using System.Numerics;
using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// On every player vehicle: turns its contacts into level events (coins, rings, bonus, fail
/// zones) and carries the on-board figures and cargo props that level scripts show and hide.
/// </summary>
public sealed class jeepControllor : Behaviour
{
    /// <summary>Coins paid for one coin pick-up.</summary>
    public int price = 10;

    /// <summary>Index of the active ring in the level controller's ring list.</summary>
    public int ActiveCheckpoint;

    /// <summary>Bonus total that wins the level.</summary>
    public int coinsToWin = 1000;

    /// <summary>Bonus collected so far.</summary>
    public int coinCount;

    /// <summary>Offset of the lightning flash from the driving camera.</summary>
    public Vector3 Position;

    public bool isLightEffectRunning;

    /// <summary>On-board figures shown by cut scenes; inactive until then.</summary>
    public GameObject? character;
    public GameObject? character2;

    /// <summary>The driver seen at the wheel.</summary>
    public GameObject? driver;

    /// <summary>The cargo carrier, shown in cargo and transport levels.</summary>
    public GameObject? CargoTruck;

    public GameObject? steelBars;

    /// <summary>Dust effects behind the wheels, on while the vehicle drives on dirt.</summary>
    public List<GameObject> dustParticles = new();

    public List<GameObject> woodenboxes = new();
    public List<GameObject> fuelTanks = new();
    public List<GameObject> Tyres = new();
    public List<GameObject> Stones = new();
    public List<GameObject> barrels = new();
    public List<GameObject> barrelsAndboxes = new();

    /// <summary>Numbers for the garage's specification sliders (at least three, 0–1).</summary>
    public List<float> JeepScrollerValues = new();
}
