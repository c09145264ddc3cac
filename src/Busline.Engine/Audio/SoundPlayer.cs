namespace Busline.Engine.Audio;

/// <summary>
/// Plays named sounds from the runtime's sound bank: effects (which overlap), music tracks (which loop, one at
/// a time) and the volume of named music tracks. Names are looked up in the runtime's
/// <see cref="ISoundBank"/>; an unknown name (or no bank at all) is logged once and plays nothing.
/// </summary>
public static class SoundPlayer
{
    /// <summary>The settings key that remembers the music volume last applied.</summary>
    public const string MusicVolumeKey = "MM_GP_Volume";

    private sealed class State
    {
        public readonly Dictionary<string, float> TrackVolumes = new(StringComparer.Ordinal);
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    private static State Of(Runtime rt)
    {
        var s = rt.Services.Get<State>();
        if (s == null)
        {
            s = new State();
            rt.Services.Set(s);
        }
        return s;
    }

    private static AudioClip? Find(Runtime rt, string name, string what)
    {
        var clip = rt.Services.Get<ISoundBank>()?.Get(name);
        if (clip == null && Of(rt).Reported.Add(name)) Log.Error($"There is no {what} named '{name}'.");
        return clip;
    }

    /// <summary>Plays a named effect once; several plays of one effect overlap.</summary>
    public static void PlayEffect(string name, float volume = 1f)
    {
        var rt = Runtime.Require();
        var clip = Find(rt, name, "sound effect");
        if (clip == null) return;
        AudioSystem.Of(rt).Start(clip, AudioBus.Effects, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f, 1f, false, null);
    }

    /// <summary>Starts a named music track, looping, at its set volume; other music stops. Already playing: nothing changes.</summary>
    public static void PlayMusic(string name)
    {
        var rt = Runtime.Require();
        var clip = Find(rt, name, "music track");
        if (clip == null) return;
        var sys = AudioSystem.Of(rt);
        if (sys.IsPlaying(name)) return;
        sys.StopWhere(v => v.Bus == AudioBus.Music);
        float vol = Of(rt).TrackVolumes.TryGetValue(name, out var tv) ? tv : 1f;
        sys.Start(clip, AudioBus.Music, vol, 1f, loop: true, null);
    }

    public static void StopMusic()
    {
        var rt = Runtime.Require();
        AudioSystem.Of(rt).StopWhere(v => v.Bus == AudioBus.Music);
    }

    public static void StopEffects()
    {
        var rt = Runtime.Require();
        AudioSystem.Of(rt).StopWhere(v => v.Bus == AudioBus.Effects);
    }

    /// <summary>
    /// Stores <paramref name="volume"/> (0–1) under <see cref="MusicVolumeKey"/>, then sets it as the
    /// volume of each named music track, playing or not. A value that is not a number is refused.
    /// </summary>
    public static void SetMusicVolume(float volume, params string[] trackNames)
    {
        if (!float.IsFinite(volume))
        {
            Log.Error($"Music volume {volume} refused; it must be a number from 0 to 1.");
            return;
        }
        volume = Math.Clamp(volume, 0f, 1f);
        var rt = Runtime.Require();
        rt.Settings.SetFloat(MusicVolumeKey, volume);
        var st = Of(rt);
        var sys = AudioSystem.Of(rt);
        foreach (var name in trackNames ?? [])
        {
            if (name == null) continue;
            st.TrackVolumes[name] = volume;
            foreach (var v in sys.Voices)
                if (v.Live && v.Bus == AudioBus.Music && v.Name == name) v.Volume = volume;
        }
    }

    /// <summary>The volume set for a music track (1 until set).</summary>
    public static float GetMusicVolume(string name)
    {
        var rt = Runtime.Require();
        return Of(rt).TrackVolumes.TryGetValue(name, out var v) ? v : 1f;
    }

    public static bool IsPlaying(string name) => AudioSystem.Of(Runtime.Require()).IsPlaying(name);
}
