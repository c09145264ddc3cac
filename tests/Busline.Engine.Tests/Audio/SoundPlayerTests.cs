/*
 * Tests sound playback without an audio device, by reading the mixer's counters and by rendering
 * blocks of samples and measuring them. SoundPlayerTests covers the static calls that play by
 * name, and AudioSourceTests covers the component with its position, pitch and late-arriving
 * clips. Both reach the mixer through the host's runtime. Rendered buffers hold left and right in
 * turn, so a block of n frames needs 2 × n floats. Time passes in the host's steps, while Render
 * yields the samples.
 */
using System.Numerics;
using Busline.Engine.Audio;

namespace Busline.Engine.Tests.Audio;

public sealed class SoundPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private AudioSystem Audio => AudioSystem.Of(host.Runtime);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The bank has to be in place before a sound is asked for by name. The host field is already
    /// set here, since field initialisers run before the constructor body.
    /// </summary>
    public SoundPlayerTests() => TestSounds.Install(host.Runtime);

    [Fact]
    public void Effects_overlap_and_end_after_their_length()
    {
        SoundPlayer.PlayEffect("click");
        SoundPlayer.PlayEffect("click");
        Assert.Equal(2, Audio.ActiveVoices);
        Assert.Equal(2, Audio.PlayCount("click"));
        // The click lasts 0.07 s, so 0.2 s outlives both voices even though nothing renders them.
        host.RunRealSeconds(0.2f);
        Assert.Equal(0, Audio.ActiveVoices);
    }

    [Fact]
    public void Music_loops_one_track_at_a_time()
    {
        SoundPlayer.PlayMusic("track1");
        // Runs one second past the track's end, where a track that did not loop would have
        // stopped.
        host.RunRealSeconds(TestSounds.Bank.Get("track1")!.Length + 1f, 0.1f);
        Assert.True(SoundPlayer.IsPlaying("track1"));
        SoundPlayer.PlayMusic("track2");
        Assert.False(SoundPlayer.IsPlaying("track1"));
        Assert.True(SoundPlayer.IsPlaying("track2"));
        SoundPlayer.PlayMusic("track2");
        Assert.Equal(1, Audio.PlayCount("track2")); // already playing: not restarted
    }

    [Fact]
    public void Setting_the_music_volume_stores_it_first_and_applies_it_to_the_named_tracks_only()
    {
        SoundPlayer.PlayMusic("track1");
        SoundPlayer.SetMusicVolume(0.4f, "track1");
        // The fallback of −1 lies outside the valid range, so a missing key cannot pass for a
        // stored volume.
        Assert.Equal(0.4f, host.Runtime.Settings.GetFloat(SoundPlayer.MusicVolumeKey, -1f));
        Assert.Equal(0.4f, SoundPlayer.GetMusicVolume("track1"));
        Assert.Equal(1f, SoundPlayer.GetMusicVolume("track2"));
        var buffer = new float[2 * 512];
        Audio.Render(buffer, 512);
        Audio.Render(buffer, 512);
        // Each Render overwrites the buffer, so the peak is that of the second block. The ceiling
        // is 0.4 × 0.5 = 0.2 plus a small rounding allowance.
        float peak = buffer.Max(MathF.Abs);
        Assert.True(peak > 0f && peak <= 0.4f * TestSounds.TrackPeak + 1e-4f, $"music at 0.4 peaks at {peak}");
        // A track started later picks up the volume set for it.
        SoundPlayer.SetMusicVolume(0.25f, "track1", "track2");
        SoundPlayer.PlayMusic("track2");
        Assert.Equal(0.25f, SoundPlayer.GetMusicVolume("track2"));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Volumes_outside_zero_to_one_are_clamped(float given, float stored)
    {
        SoundPlayer.SetMusicVolume(given, "track1");
        // The fallback of −5 matches neither clamped result, so the test fails if nothing was
        // stored.
        Assert.Equal(stored, host.Runtime.Settings.GetFloat(SoundPlayer.MusicVolumeKey, -5f));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_refused_and_nothing_is_stored()
    {
        // NaN compares false with both limits, so clamping alone would let it through; it needs
        // its own refusal.
        SoundPlayer.SetMusicVolume(float.NaN, "track1");
        Assert.False(host.Runtime.Settings.HasKey(SoundPlayer.MusicVolumeKey));
        Assert.Single(host.Log.Errors);
    }

    [Fact]
    public void An_unknown_name_is_logged_once_and_plays_nothing()
    {
        SoundPlayer.PlayEffect("Nope");
        SoundPlayer.PlayEffect("Nope");
        Assert.Equal(0, Audio.ActiveVoices);
        Assert.Single(host.Log.Errors, e => e.Contains("Nope"));
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        SoundPlayer.PlayMusic("track2");
        var buffer = new float[2 * 735];
        // One block is rendered before the baseline so that first-use allocations are not counted.
        // The counter covers this thread alone, which keeps other threads out of the result.
        Audio.Render(buffer, 735);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            SoundPlayer.IsPlaying("track2");
            Audio.Render(buffer, 735);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Stopping_with_an_output_fades_over_one_block_instead_of_cutting()
    {
        // Marks the mixer as feeding an output, the case in which a sudden stop would be heard as
        // a click.
        Audio.HasOutput = true;
        SoundPlayer.PlayMusic("track1");
        var buffer = new float[2 * 1024];
        Audio.Render(buffer, 1024);
        SoundPlayer.StopMusic();
        // The player reports the track as stopped at once, although its voice still fades through
        // the next block.
        Assert.False(SoundPlayer.IsPlaying("track1"));
        Audio.Render(buffer, 1024);
        // These are the left and right samples of the block's last frame, where the fade must have
        // reached nearly nothing.
        float tail = MathF.Abs(buffer[^2]) + MathF.Abs(buffer[^1]);
        Assert.True(tail < 0.01f, $"the block ends at {tail}");
        Audio.Render(buffer, 1024);
        // The voice must be gone after its fade, so exact zeros are expected.
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.001f)]
    [InlineData(1.3f)]
    [InlineData(50f)]
    public void The_limiter_keeps_every_level_below_one(float level)
    {
        float y = AudioSystem.SoftLimit(level);
        Assert.True(MathF.Abs(y) < 1f);
        Assert.True(y <= level);
        // Levels up to 0.8 pass unchanged, such as 0.5 here; louder ones are bent so that even 50
        // stays under 1.
        if (level <= 0.8f) Assert.Equal(level, y);
    }
}

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private AudioSystem Audio => AudioSystem.Of(host.Runtime);
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a fully positional looping source. Everything, position included, is set in the
    /// AddComponent callback, so a source that plays on awake starts with these values.
    /// </summary>
    private AudioSource Hum(Vector3 at, bool play = true) =>
        new GameObject("car") { }.AddComponent<AudioSource>(s =>
        {
            s.Clip = TestSounds.Bank.Get("hum");
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.PlayOnAwake = play;
            s.MinDistance = 2f;
            s.MaxDistance = 50f;
            s.Transform.Position = at;
        });

    /// <summary>
    /// Returns the peak of the second block, so changes that are still settling during the first
    /// are left out.
    /// </summary>
    private float Level()
    {
        var buffer = new float[2 * 2048];
        Audio.Render(buffer, 2048);
        Audio.Render(buffer, 2048);
        return buffer.Max(MathF.Abs);
    }

    [Fact]
    public void A_looping_source_plays_on_enable_keeps_looping_and_stops_when_hidden()
    {
        var hum = Hum(Vector3.Zero);
        Assert.True(hum.IsPlaying);
        // The hum is 1 s long, so three seconds take it through several loops.
        host.RunRealSeconds(3f);
        Assert.True(hum.IsPlaying);
        hum.GameObject.SetActive(false);
        Assert.False(hum.IsPlaying);
        Assert.Equal(0, Audio.ActiveVoices);
    }

    [Fact]
    public void Positional_sounds_fade_with_distance_pan_to_their_side_and_need_a_listener()
    {
        var near = Hum(new Vector3(1, 0, 0));
        // A step follows each move, so the mixer works with the new position before the level is
        // measured.
        host.Step();
        Assert.Equal(0f, Level()); // no listener: positional sounds are silent
        new GameObject("ears").AddComponent<AudioListener>();
        host.Step();
        float nearLevel = Level();
        near.Transform.Position = new Vector3(20, 0, 0);
        host.Step();
        float farLevel = Level();
        // At 60 the source is beyond its MaxDistance of 50, so the level must be exactly 0 and not
        // just low.
        near.Transform.Position = new Vector3(60, 0, 0);
        host.Step();
        Assert.True(nearLevel > farLevel * 3f, $"{nearLevel} vs {farLevel}");
        Assert.Equal(0f, Level());

        near.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        var buffer = new float[2 * 2048];
        Audio.Render(buffer, 2048);
        Audio.Render(buffer, 2048);
        float left = 0, right = 0;
        // Even positions hold the left channel and odd ones the right. Sums over the block compare
        // the sides better than single samples, which may fall on a zero crossing.
        for (int i = 0; i < 2048; i++) { left += MathF.Abs(buffer[2 * i]); right += MathF.Abs(buffer[2 * i + 1]); }
        Assert.True(right > left * 5f, "a source to the right is heard on the right");
    }

    [Fact]
    public void Frames_with_moving_positional_sources_allocate_nothing()
    {
        var hum = Hum(new Vector3(3, 0, 0));
        new GameObject("ears").AddComponent<AudioListener>();
        // A few frames run first so that start-up allocations fall before the baseline.
        host.StepFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Position and pitch change in each frame, up to x = 14.9 and pitch 1.595, so the
            // measurement includes the work of updating a voice.
            hum.Transform.Position = new Vector3(3 + i * 0.1f, 0, 0);
            hum.Pitch = 1f + i * 0.005f;
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pitch_speeds_the_clip_up()
    {
        var src = new GameObject("s").AddComponent<AudioSource>(s => { s.Clip = TestSounds.Bank.Get("boom"); s.Pitch = 2f; });
        host.RunRealSeconds(1f);
        // One real second at pitch 2 covers 2 s of the clip. The clip lasts 3 s, so it does not
        // end first.
        Assert.InRange(src.Time, 1.9f, 2.1f);
    }

    [Fact]
    public void A_source_without_a_clip_says_so()
    {
        // Play on awake is turned off so that the error comes from the explicit Play call alone.
        var src = new GameObject("s").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        src.Play();
        Assert.Single(host.Log.Errors, e => e.Contains("no clip"));
    }

    [Fact]
    public void A_loop_still_being_made_waits_silent_at_its_start_and_plays_once_its_samples_arrive()
    {
        // The completion source lets the test choose the moment at which the samples arrive.
        var made = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("later", made.Task, loop: true);
        var src = new GameObject("s").AddComponent<AudioSource>(s => { s.Clip = clip; s.Loop = true; s.SpatialBlend = 0f; });
        Assert.False(clip.IsReady);
        var buffer = new float[2 * 512];
        host.RunRealSeconds(0.5f);
        Audio.Render(buffer, 512);
        Assert.All(buffer, x => Assert.Equal(0f, x));
        // Half a second has passed, yet the loop must not have moved on, or it would start in the
        // middle.
        Assert.Equal(0f, src.Time);
        made.SetResult(Enumerable.Range(0, 44100).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray());
        Audio.Render(buffer, 512);
        Assert.Contains(buffer, x => MathF.Abs(x) > 0.05f);
        host.RunRealSeconds(0.5f);
        // Time counts from the arrival of the samples; counted from the request it would be near 1
        // s.
        Assert.InRange(src.Time, 0.4f, 0.6f);
    }

    [Fact]
    public void A_one_shot_still_being_made_is_waited_for_so_it_sounds_when_asked()
    {
        var clip = new AudioClip("later", Task.Run(async () => { await Task.Delay(50); return new float[4410]; }));
        Assert.False(clip.IsReady);
        new GameObject("s").AddComponent<AudioSource>(s => { s.Clip = clip; s.SpatialBlend = 0f; });
        // Adding the component starts playback, which blocks until the 50 ms task is done. The
        // 4410 samples then give a length of 0.1 s.
        Assert.True(clip.IsReady);
        Assert.Equal(0.1f, clip.Length, 3);
    }

    [Fact]
    public void A_clip_whose_making_failed_is_silence()
    {
        var clip = new AudioClip("broken", Task.FromException<float[]>(new InvalidOperationException("no")));
        // A failed task must show up as an empty clip, not as an exception in whoever reads the
        // samples.
        Assert.Empty(clip.Samples);
        var src = new GameObject("s").AddComponent<AudioSource>(s => { s.Clip = clip; s.SpatialBlend = 0f; });
        host.StepFrames(3);
        Assert.False(src.IsPlaying);
    }
}
