using System.Collections;
using System.Globalization;
using Busline.Engine.Audio;
using Busline.Engine;
using Busline.Game.Content.Sounds;

namespace Busline.Sandbox;

/// <summary>
/// Plays every named sound through the sound player, one after another, and logs for each
/// whether it exists, is audible and stays under full scale; at the end it logs what the
/// mixer sent to the output. Used by the sound test under a null audio device.
/// </summary>
public static class SoundCheck
{
    public const string Name = "soundcheck";

    public static void Build(Scene scene)
    {
        new GameObject("Sound check").AddComponent<Runner>();
    }

    private sealed class Runner : Behaviour, IStart
    {
        public void Start() => StartCoroutine(Run());

        private static IEnumerator Run()
        {
            var names = SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames).Concat(SoundLibrary.LoopNames).ToList();
            int bad = 0;
            var audio = AudioSystem.Of(Runtime.Current!);
            var wait = new WaitForSecondsRealtime(0.05f);
            foreach (var name in names)
            {
                var clip = SoundLibrary.Shared.Get(name);
                bool ok = clip != null && clip.Rms > 0.01f && clip.Peak < 1f;
                if (!ok) bad++;
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Sound check {name}: {(clip == null ? "missing" : $"{clip.Length:F2} s, peak {clip.Peak:F3}, rms {clip.Rms:F3}")}, {(ok ? "ok" : "FAILED")}"));
                if (clip == null) continue;
                if (SoundLibrary.MusicNames.Contains(name)) SoundPlayer.PlayMusic(name);
                else if (SoundLibrary.EffectNames.Contains(name)) SoundPlayer.PlayEffect(name);
                yield return wait;
            }
            SoundPlayer.StopMusic();
            yield return wait;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Sound check done: {names.Count - bad} of {names.Count} sounds ok; output device {(audio.HasOutput ? "open" : "none")}, {audio.RenderedFrames} frames mixed, output peak {audio.PeakOutput:F3}"));
        }
    }
}
