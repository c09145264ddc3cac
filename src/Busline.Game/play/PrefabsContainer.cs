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

    // Filled by the staged build of the content library part by part as each is first asked for
    // (or ahead of time, a step per frame, while the menu shows); null for a registry its owner fills.
    internal ContentLibrary.StagedBuild? staged;

    private List<GameObject> busList = new(), environmentList = new();
    private List<GameObject> env1 = new(), env2 = new(), env3 = new(), env4 = new(), offers = new();
    private List<GameObject> coins = new(), circles = new();
    private GameObject? smoke;

    /// <summary>The player vehicles; the position is the vehicle index stored as <c>CarSelected</c>.</summary>
    public List<GameObject> buses { get { staged?.FinishVehicles(); return busList; } set => busList = value; }
    /// <summary>Environment scenery; entry 0 is the city used by modes 0, 1 and 2.</summary>
    public List<GameObject> environmentPrefabs { get { staged?.FinishEnvironments(); return environmentList; } set => environmentList = value; }
    public List<GameObject> ENV_1_levels { get { staged?.FinishLevels(0); return env1; } set => env1 = value; }
    public List<GameObject> ENV_2_levels { get { staged?.FinishLevels(1); return env2; } set => env2 = value; }
    public List<GameObject> ENV_3_levels { get { staged?.FinishLevels(2); return env3; } set => env3 = value; }
    public List<GameObject> ENV_4_levels { get { staged?.FinishLevels(3); return env4; } set => env4 = value; }
    /// <summary>Levels placed in the world by a ramp offer.</summary>
    public List<GameObject> levels { get { staged?.FinishLevels(4); return offers; } set => offers = value; }
    public List<GameObject> CoinsPrefab { get { staged?.FinishEffects(); return coins; } set => coins = value; }
    public List<GameObject> CirclePrefab { get { staged?.FinishEffects(); return circles; } set => circles = value; }
    public GameObject? SmokeParticle { get { staged?.FinishEffects(); return smoke; } set => smoke = value; }

    // The lists as they stand, for the staged build to fill.
    internal List<GameObject> BusList => busList;
    internal List<GameObject> EnvironmentList => environmentList;
    internal List<GameObject> RawLevelsOf(int mode) => mode switch { 0 => env1, 1 => env2, 2 => env3, 3 => env4, _ => offers };
    internal List<GameObject> CoinList => coins;
    internal List<GameObject> CircleList => circles;
    internal void SetSmoke(GameObject? value) => smoke = value;

    /// <summary>The run's registry. Its parts are built when first asked for; <see cref="Warm"/> builds them ahead.</summary>
    public static PrefabsContainer Instance
    {
        get
        {
            var c = Current.Value;
            if (c != null) return c;
            c = new PrefabsContainer();
            Current.Value = c;
            c.staged = new ContentLibrary.StagedBuild(c);
            return c;
        }
    }

    /// <summary>The vehicles' names in list order, known before the vehicles are built (the menu shows them first).</summary>
    public IReadOnlyList<string> VehicleNames => staged != null ? Content.Vehicles.VehicleTemplates.Names : busList.ConvertAll(b => b.Name);

    /// <summary>How many levels a mode (0–3) has, known from the level files before the levels are built.</summary>
    public int LevelCount(int mode) => staged != null && !staged.ListBuilt(mode) ? staged.CatalogueCount(mode) : LevelsOf(mode)?.Count ?? 0;

    /// <summary>A level's short title (from its file), known before the levels are built (the level grid shows them).</summary>
    public string LevelTitle(int mode, int index)
    {
        if (staged != null && !staged.ListBuilt(mode)) return staged.CatalogueTitle(mode, index);
        var list = LevelsOf(mode);
        return list != null && (uint)index < (uint)list.Count ? list[index].GetComponent<LevelSettings>()?.title ?? "" : "";
    }

    /// <summary>Vehicle <paramref name="index"/> if it has been built already, else null: the menu shows it once it is there, without waiting for the rest.</summary>
    public GameObject? BuiltVehicle(int index) => (uint)index < (uint)busList.Count ? busList[index] : null;

    /// <summary>True once every part of the run's registry exists (always for a registry given with <see cref="Use"/>).</summary>
    public bool IsComplete => staged == null || staged.Done;

    /// <summary>Builds one more piece of the registry (a vehicle, the environments, a level...); false when nothing is left.</summary>
    public bool Warm() => staged != null && staged.Step();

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
