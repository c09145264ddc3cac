using System.Collections.Concurrent;
using Busline.Engine;
using Busline.Engine.Audio;

namespace Busline.Game.Content.Sounds;

/// <summary>
/// Every named sound of the game, synthesised once per process (in parallel) the first time
/// anything asks for it, then shared by every runtime: the clips are read-only assets.
/// </summary>
public sealed class SoundLibrary : ISoundBank
{
    /// <summary>The sound effects the game plays by name.</summary>
    public static readonly IReadOnlyList<string> EffectNames =
    [
        "ButtonClick", "popUpOpen", "popUpClose", "checkPoint", "letsGo", "LevelWin", "levelWinSound",
        "levelLoseSound", "haveAGreatTime", "cameraShutter", "glassBreak", "coins", "BubbleSound",
        "Thunder", "CarHorn", "Hit", "Cheering", "FemaleHitSound",
    ];

    /// <summary>The music tracks; they loop.</summary>
    public static readonly IReadOnlyList<string> MusicNames = ["mainMenu", "mainMenu2"];

    /// <summary>Loops for sources in the world (vehicle engines, rain).</summary>
    public const string EngineLoop = "engineLoop";
    public const string RainLoop = "rainLoop";
    public static readonly IReadOnlyList<string> LoopNames = [EngineLoop, RainLoop];

    /// <summary>The process-wide library; the first look-up synthesises everything (a fraction of a second).</summary>
    public static SoundLibrary Shared { get; } = new();

    /// <summary>Makes the game's sounds the runtime's sound bank.</summary>
    public static void Install(Runtime runtime) => runtime.Services.Set<ISoundBank>(Shared);

    /// <summary>Starts the synthesis on a worker thread so the first frame does not wait for it.</summary>
    public static void Preload() => ThreadPool.QueueUserWorkItem(static _ => _ = Shared.clips.Value);

    private readonly Lazy<Dictionary<string, AudioClip>> clips = new(Synthesise, LazyThreadSafetyMode.ExecutionAndPublication);

    private SoundLibrary() { }

    private static Dictionary<string, AudioClip> Synthesise()
    {
        var makers = new (string Name, Func<float[]> Make, bool Loop)[]
        {
            ("ButtonClick", SoundEffects.ButtonClick, false),
            ("popUpOpen", SoundEffects.PopUpOpen, false),
            ("popUpClose", SoundEffects.PopUpClose, false),
            ("checkPoint", SoundEffects.CheckPoint, false),
            ("letsGo", SoundEffects.LetsGo, false),
            ("LevelWin", SoundEffects.LevelWin, false),
            ("levelWinSound", SoundEffects.LevelWinSound, false),
            ("levelLoseSound", SoundEffects.LevelLoseSound, false),
            ("haveAGreatTime", SoundEffects.HaveAGreatTime, false),
            ("cameraShutter", SoundEffects.CameraShutter, false),
            ("glassBreak", SoundEffects.GlassBreak, false),
            ("coins", SoundEffects.Coins, false),
            ("BubbleSound", SoundEffects.BubbleSound, false),
            ("Thunder", SoundEffects.Thunder, false),
            ("CarHorn", SoundEffects.CarHorn, false),
            ("Hit", SoundEffects.Hit, false),
            ("Cheering", SoundEffects.Cheering, false),
            ("FemaleHitSound", SoundEffects.FemaleHitSound, false),
            ("mainMenu", SoundMusic.MainMenu, true),
            ("mainMenu2", SoundMusic.MainMenu2, true),
            (EngineLoop, SoundMusic.EngineLoop, true),
            (RainLoop, SoundMusic.RainLoop, true),
        };
        var made = new ConcurrentDictionary<string, AudioClip>(StringComparer.Ordinal);
        Parallel.ForEach(makers, m => made[m.Name] = new AudioClip(m.Name, m.Make(), AudioClip.DefaultSampleRate, m.Loop));
        return new Dictionary<string, AudioClip>(made, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Names => clips.Value.Keys;

    /// <summary>The clip of this name, or null.</summary>
    public AudioClip? Get(string name) => name != null && clips.Value.TryGetValue(name, out var c) ? c : null;
}
