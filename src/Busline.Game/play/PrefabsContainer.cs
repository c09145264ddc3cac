using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Play;

/// <summary>
/// The template registry: vehicles, environments, levels and effects, built once per run and
/// shared by the menu and gameplay scenes. Copies share their template's materials, so a change a
/// screen makes to a template (paint, tuning) reaches every later copy until the game exits.
/// </summary>
public sealed class PrefabsContainer
{
    private static readonly RunStatic<PrefabsContainer?> Current = new(null);

    /// <summary>The player vehicles; the position is the vehicle index stored as <c>CarSelected</c>.</summary>
    public List<GameObject> buses = new();
    /// <summary>Environment scenery; entry 0 is the city used by modes 0, 1 and 2.</summary>
    public List<GameObject> environmentPrefabs = new();
    public List<GameObject> ENV_1_levels = new();
    public List<GameObject> ENV_2_levels = new();
    public List<GameObject> ENV_3_levels = new();
    public List<GameObject> ENV_4_levels = new();
    /// <summary>Levels placed in the world by a ramp offer.</summary>
    public List<GameObject> levels = new();
    public List<GameObject> CoinsPrefab = new();
    public List<GameObject> CirclePrefab = new();
    public GameObject? SmokeParticle;

    /// <summary>The run's registry, built on first use.</summary>
    public static PrefabsContainer Instance
    {
        get
        {
            var c = Current.Value;
            if (c != null) return c;
            c = new PrefabsContainer();
            Current.Value = c;
            ContentLibrary.Populate(c);
            return c;
        }
    }

    /// <summary>Whether this run's registry exists yet (reading <see cref="Instance"/> builds it).</summary>
    public static bool IsBuilt => Current.Value != null;

    /// <summary>
    /// Makes <paramref name="registry"/> this run's template registry in place of the built one (a
    /// small world for tests and tools); call it before any scene asks for the registry.
    /// </summary>
    public static void Use(PrefabsContainer registry) => Current.Value = registry;

    /// <summary>The level list of a mode (0–3), or null for modes without levels.</summary>
    public List<GameObject>? LevelsOf(int mode) => mode switch
    {
        0 => ENV_1_levels,
        1 => ENV_2_levels,
        2 => ENV_3_levels,
        3 => ENV_4_levels,
        _ => null,
    };
}
