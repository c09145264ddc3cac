using System.Collections.Concurrent;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Game.Content.Names;

namespace Busline.Game.Content.Sounds;

/// <summary>
/// Every named sound of the game, synthesised once per process (in parallel) the first time
/// anything asks for it, then shared by every runtime: the clips are read-only assets.
/// </summary>
public sealed class SoundLibrary : ISoundBank
{
    private enum Kind { Effect, Music, Loop }

    /// <summary>Every sound: its name, how it is made and what it is (music and loops repeat).</summary>
    private static readonly (string Name, Func<float[]> Make, Kind Kind)[] Recipes =
    [
        (SoundNames.ButtonClick, SoundEffects.ButtonClick, Kind.Effect),
        (SoundNames.PopUpOpen, SoundEffects.PopUpOpen, Kind.Effect),
        (SoundNames.PopUpClose, SoundEffects.PopUpClose, Kind.Effect),
        (SoundNames.CheckPoint, SoundEffects.CheckPoint, Kind.Effect),
        (SoundNames.LetsGo, SoundEffects.LetsGo, Kind.Effect),
        (SoundNames.LevelWin, SoundEffects.LevelWin, Kind.Effect),
        (SoundNames.LevelWinSound, SoundEffects.LevelWinSound, Kind.Effect),
        (SoundNames.LevelLoseSound, SoundEffects.LevelLoseSound, Kind.Effect),
        (SoundNames.HaveAGreatTime, SoundEffects.HaveAGreatTime, Kind.Effect),
        (SoundNames.CameraShutter, SoundEffects.CameraShutter, Kind.Effect),
        (SoundNames.GlassBreak, SoundEffects.GlassBreak, Kind.Effect),
        (SoundNames.Coins, SoundEffects.Coins, Kind.Effect),
        (SoundNames.BubbleSound, SoundEffects.BubbleSound, Kind.Effect),
        (SoundNames.Thunder, SoundEffects.Thunder, Kind.Effect),
        (SoundNames.CarHorn, SoundEffects.CarHorn, Kind.Effect),
        (SoundNames.Hit, SoundEffects.Hit, Kind.Effect),
        (SoundNames.Cheering, SoundEffects.Cheering, Kind.Effect),
        (SoundNames.FemaleHitSound, SoundEffects.FemaleHitSound, Kind.Effect),
        (SoundNames.MainMenu, SoundMusic.MainMenu, Kind.Music),
        (SoundNames.MainMenu2, SoundMusic.MainMenu2, Kind.Music),
        (SoundNames.EngineLoop, SoundMusic.EngineLoop, Kind.Loop),
        (SoundNames.RainLoop, SoundMusic.RainLoop, Kind.Loop),
    ];

    /// <summary>The sound effects the game plays by name.</summary>
    public static readonly IReadOnlyList<string> EffectNames = Recipes.Where(r => r.Kind == Kind.Effect).Select(r => r.Name).ToArray();

    /// <summary>The music tracks; they loop.</summary>
    public static readonly IReadOnlyList<string> MusicNames = Recipes.Where(r => r.Kind == Kind.Music).Select(r => r.Name).ToArray();

    /// <summary>Loops for sources in the world (vehicle engines, rain).</summary>
    public static readonly IReadOnlyList<string> LoopNames = Recipes.Where(r => r.Kind == Kind.Loop).Select(r => r.Name).ToArray();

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
        var made = new ConcurrentDictionary<string, AudioClip>(StringComparer.Ordinal);
        Parallel.ForEach(Recipes, m => made[m.Name] = new AudioClip(m.Name, m.Make(), AudioClip.DefaultSampleRate, m.Kind != Kind.Effect));
        return new Dictionary<string, AudioClip>(made, StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Names => clips.Value.Keys;

    /// <summary>The clip of this name, or null.</summary>
    public AudioClip? Get(string name) => name != null && clips.Value.TryGetValue(name, out var c) ? c : null;
}
