using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Game.Play;
using Busline.Game.Scripted;

namespace Busline.Game.Ambient;

/// <summary>
/// Keeps an environment's animals switched on only near the player: about once a second it shows
/// each animal within <see cref="minimumDistance"/> of the player's vehicle (or, on foot, of the
/// player's character) and hides the rest.
/// </summary>
public sealed class EnvOptimizer : Behaviour, IStart, IUpdate
{
    public const float CheckEverySeconds = 1f;

    public int minimumDistance = 40;
    public GameObject? debris;
    public Transform[] children = [];
    public GameObject? player;
    public float timer;

    public void Start()
    {
        debris = Transform.Find(ObjectNames.Animals)?.GameObject;
        if (debris != null)
        {
            var list = new Transform[debris.Transform.ChildCount];
            for (int i = 0; i < list.Length; i++) list[i] = debris.Transform.GetChild(i);
            children = list;
        }
        player = Player();
    }

    /// <summary>The player's vehicle, else (on foot, no vehicle) the player's character.</summary>
    private static GameObject? Player()
        => GameObjectsContainer.Instance?.playerGameObject is { } vehicle && vehicle.IsAlive() ? vehicle : PlayerDead.Instance?.GameObject;

    public void Update()
    {
        if (timer > CheckEverySeconds)
        {
            timer = 0f;
            if (!player.IsAlive()) player = Player();
            if (player.IsAlive()) Check(player.Transform.Position);
        }
        timer += Time.DeltaTime;
    }

    private void Check(System.Numerics.Vector3 at)
    {
        float reach = minimumDistance;
        float reachSq = reach * reach;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (!child.IsAlive() || child.GameObject.Name == ObjectNames.Animals) continue;
            bool near = System.Numerics.Vector3.DistanceSquared(child.Position, at) <= reachSq;
            if (child.GameObject.ActiveSelf != near) child.GameObject.SetActive(near);
        }
    }
}

/// <summary>
/// On a terrain piece that exists in several detail versions: a piece whose name says "High" stays
/// drawn; any other is not drawn, and the behaviour removes itself at once.
/// </summary>
public sealed class TerrainLOD : Behaviour, IStart
{
    public void Start()
    {
        if (Name.Contains("High", StringComparison.Ordinal)) return;
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        Destroy(this);
    }
}
