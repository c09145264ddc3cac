namespace Busline.Engine.Audio;

/// <summary>
/// A sound placed on an object: an engine hum, rain, a siren. Plays its clip (looping if set)
/// with a volume and pitch; with a spatial blend above 0 it fades with distance from the
/// listener and pans to its side. Stops when disabled or hidden; plays on enable when
/// <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour, IEnableHandler
{
    private Voice? voice;
    private long voiceStarted;
    private float volume = 1f, pitch = 1f, spatialBlend;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }

    /// <summary>0–1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }

    /// <summary>Playback speed and pitch, 0.05–4.</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : pitch; }

    /// <summary>0 plays flat (2D), 1 fully positional (3D).</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : spatialBlend; }

    /// <summary>Metres within which the sound is at full volume.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>Metres beyond which the sound is silent.</summary>
    public float MaxDistance { get; set; } = 80f;

    public AudioBus Bus { get; set; } = AudioBus.World;

    public bool IsPlaying => OwnVoice is { Paused: false };

    /// <summary>Seconds into the clip.</summary>
    public float Time => OwnVoice is { } v ? (float)(v.Position / v.Clip!.SampleRate) : 0f;

    private Voice? OwnVoice => voice != null && voice.Live && voice.Source == this && voice.Started == voiceStarted ? voice : null;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        voice = null;
    }

    public void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    public void OnDisable() => Stop();

    public void Play()
    {
        if (Clip == null)
        {
            Log.Error($"AudioSource on '{gameObject?.Name}' has no clip to play.");
            return;
        }
        if (gameObject == null || !gameObject.ActiveInHierarchy) return;
        var sys = AudioSystem.Of(gameObject.runtime);
        if (OwnVoice is { } v) sys.Stop(v);
        voice = sys.Start(Clip, Bus, volume, pitch, Loop, this);
        voiceStarted = voice.Started;
    }

    public void Stop()
    {
        if (OwnVoice is { } v && gameObject != null) AudioSystem.Of(gameObject.runtime).Stop(v);
        voice = null;
    }

    public void Pause()
    {
        if (OwnVoice is { } v) v.Paused = true;
    }

    public void UnPause()
    {
        if (OwnVoice is { } v) v.Paused = false;
    }

    /// <summary>Plays a clip once beside whatever this source plays, at this source's volume times <paramref name="volumeScale"/> (flat, not positional).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || gameObject == null || !gameObject.ActiveInHierarchy) return;
        var sys = AudioSystem.Of(gameObject.runtime);
        var v = sys.Start(clip, AudioBus.Effects, volume * Math.Clamp(volumeScale, 0f, 1f), pitch, false, null);
        v.Volume = volume * Math.Clamp(volumeScale, 0f, 1f);
    }
}

/// <summary>Where sounds are heard from (usually under the active camera). The most recently enabled one is used.</summary>
public sealed class AudioListener : Behaviour, IEnableHandler
{
    public void OnEnable() => AudioSystem.Of(GameObject.runtime).AddListener(this);
    public void OnDisable() => AudioSystem.Of(GameObject.runtime).RemoveListener(this);
}
