using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.UI;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>
/// A parking bay: the level is won once the bus has stood inside it for 3 s. Each bay keeps its own
/// progress (it drains ten times as fast while the bus is outside); the HUD's shared fill image shows
/// the progress of the bay nearest to winning.
/// </summary>
public sealed class indicatorScript : Behaviour, IAwake, IUpdate, ITriggerEnterHandler, ITriggerExitHandler, IDestroyHandler
{
    public const float SecondsToPark = 3f;
    public const float DrainPerSecond = 10f;

    public Image? parkingImage;
    public GameObject? bus;
    public bool busInParkingPoint;
    public bool isParked;
    /// <summary>This bay's progress, 0 to 1.</summary>
    public float progress;

    // The bus's colliders inside the bay (body and trigger boxes come and go one by one).
    private int inside;

    private static readonly RunStatic<List<indicatorScript>> Bays = new(null!);

    private static List<indicatorScript> All => Bays.Value ??= new List<indicatorScript>();

    public void Awake()
    {
        parkingImage ??= UiObjectsContainer.Instance?.parkingImage;
        bus ??= GameObjectsContainer.Instance?.playerGameObject;
        All.Add(this);
    }

    public void OnDestroy() => All.Remove(this);

    private bool IsBus(Collider other)
    {
        if (!bus.IsAlive()) bus = GameObjectsContainer.Instance?.playerGameObject;
        return bus.IsAlive() && (other.AttachedRigidbody?.GameObject ?? other.GameObject) == bus;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!IsBus(other)) return;
        inside++;
        busInParkingPoint = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!IsBus(other)) return;
        inside = Math.Max(0, inside - 1);
        busInParkingPoint = inside > 0;
    }

    public void Update()
    {
        if (isParked) return;
        float dt = Time.DeltaTime;
        progress = busInParkingPoint ? progress + dt / SecondsToPark : Math.Max(0f, progress - DrainPerSecond * dt);
        if (progress >= 1f)
        {
            isParked = true;
            progress = 0f;
            if (parkingImage.IsAlive()) parkingImage.FillAmount = 0f;
            GameObjectsContainer.Instance?.currentLevelController_Script?.LevelWin();
            GameObject.SetActive(false);
            return;
        }
        ShowLeader();
    }

    /// <summary>The shared image follows the bay nearest to winning; the other bays leave it alone.</summary>
    private void ShowLeader()
    {
        if (!parkingImage.IsAlive()) return;
        var all = All;
        int mine = all.IndexOf(this);
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b == this || b.isParked || !b.IsAlive() || !b.GameObject.ActiveInHierarchy || b.parkingImage != parkingImage) continue;
            if (b.progress > progress || (b.progress == progress && i < mine)) return;
        }
        parkingImage.FillAmount = progress;
    }
}
