using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Busline.Engine;
using Busline.Engine.Audio;
using Busline.Game.Content.Names;

namespace Busline.Game.Content.Sounds;

/// <summary>
/// Every named sound of the game, each synthesised once per process on a worker the first time
/// anything asks for it (or read back from the disk cache of an earlier run), then shared by every
/// runtime: the clips are read-only assets.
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
        (SoundNames.SignalTick, SoundEffects.SignalTick, Kind.Effect),
        (SoundNames.SignalTock, SoundEffects.SignalTock, Kind.Effect),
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

    /// <summary>The process-wide library.</summary>
    public static SoundLibrary Shared { get; } = new();

    /// <summary>Makes the game's sounds the runtime's sound bank.</summary>
    public static void Install(Runtime runtime) => runtime.Services.Set<ISoundBank>(Shared);

    /// <summary>Starts making every sound on worker threads, the music first, so none is waited for later.</summary>
    public static void Preload()
    {
        foreach (var r in Recipes.OrderBy(r => r.Kind == Kind.Effect ? 1 : 0)) Shared.Start(r.Name);
    }

    // Made per clip when first asked for (on a worker), or read from the disk cache.
    private readonly Dictionary<string, (Func<float[]> Make, Kind Kind)> recipes =
        Recipes.ToDictionary(r => r.Name, r => (r.Make, r.Kind), StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    private SoundLibrary() { }

    public IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>
    /// The clip of this name, or null. Its samples may still be in the making: a one-shot waits
    /// for them when played, a loop or music track starts when they arrive.
    /// </summary>
    public AudioClip? Get(string name) => name != null && recipes.ContainsKey(name) ? Start(name) : null;

    private AudioClip Start(string name) => clips.GetOrAdd(name, static (n, lib) =>
    {
        var (make, kind) = lib.recipes[n];
        var cache = AssetCache.Shared;
        var work = Task.Run(() => Make(n, make, cache));
        return new AudioClip(n, work, AudioClip.DefaultSampleRate, kind != Kind.Effect);
    }, this);

    private static float[] Make(string name, Func<float[]> make, AssetCache? cache)
    {
        const string kind = "sounds";
        // The recipes are code: the build key changes with them.
        string content = name + "@" + AudioClip.DefaultSampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cache?.TryRead(kind, name, content) is { } bytes && bytes.Length % sizeof(float) == 0)
            return MemoryMarshal.Cast<byte, float>(bytes).ToArray();
        var samples = make();
        cache?.Write(kind, name, content, MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }
}
