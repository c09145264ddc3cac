using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Scripted;

/// <summary>
/// The player vehicle's collectables and contact controller, and the holder of the cargo and
/// character props other level scripts show and hide.
/// </summary>
public sealed class jeepControllor : Behaviour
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
}
