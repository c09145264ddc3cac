/*
 * Checks the clips of the sound library one by one and then the mix they make together. The clip
 * tests read length, loudness, peak and raw samples straight from the shared library. The mix test
 * installs the library in a host, starts music and effects through SoundPlayer, and pulls audio
 * from the AudioSystem by hand to measure its peak.
 */
using Busline.Engine;
using Busline.Game.Content.Names;
using Busline.Engine.Audio;
using Busline.Game.Content.Sounds;

namespace Busline.Game.Tests.Content;

public sealed class SoundLibraryTests
{
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames).Concat(SoundLibrary.LoopNames)) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_named_sound_exists_is_audible_and_stays_under_full_scale(string name)
    {
        var clip = SoundLibrary.Shared.Get(name);
        Assert.NotNull(clip);
        Assert.True(clip.Length is > 0.03f and < 30f, $"{name} lasts {clip.Length} s");
        Assert.True(clip.Rms > 0.03f, $"{name} is nearly silent (rms {clip.Rms})");
        Assert.True(clip.Peak <= 0.85f, $"{name} peaks at {clip.Peak}");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Theory]
    [InlineData("mainMenu")]
    [InlineData("mainMenu2")]
    [InlineData("engineLoop")]
    [InlineData("rainLoop")]
    public void Loops_are_marked_and_have_no_jump_at_the_seam(string name)
    {
        var clip = SoundLibrary.Shared.Get(name)!;
        Assert.True(clip.Loop);
        var s = clip.Samples;
        // The step across the seam is no bigger than the loop's ordinary steps.
        float typical = 0f;
        // Finds the largest step between neighbouring samples. For 0, 0.2, 0.1 that is 0.2, and
        // the seam from 0.1 back to 0 is a step of 0.1, which passes.
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam step {MathF.Abs(s[0] - s[^1])} vs largest step {typical}");
    }

    [Fact]
    public void Effects_are_one_shots_and_every_name_is_a_different_sound()
    {
        var clips = SoundLibrary.EffectNames.Select(n => SoundLibrary.Shared.Get(n)!).ToList();
        Assert.All(clips, c => Assert.False(c.Loop));
        // Length and rounded loudness stand in for a full comparison of samples. Two different
        // effects of equal length whose RMS agrees to four decimals would therefore count as the
        // same sound.
        var fingerprints = clips.Select(c => (c.Samples.Length, MathF.Round(c.Rms, 4))).ToList();
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());
    }

    [Fact]
    public void Every_effect_at_once_on_top_of_music_never_reaches_full_scale()
    {
        using var host = new HeadlessHost();
        SoundLibrary.Install(host.Runtime);
        var audio = AudioSystem.Of(host.Runtime);
        SoundPlayer.PlayMusic(SoundNames.MainMenu);
        foreach (var name in SoundLibrary.EffectNames) { SoundPlayer.PlayEffect(name); SoundPlayer.PlayEffect(name); }
        // Two floats for each of the 1024 frames rendered per block.
        var buffer = new float[2 * 1024];
        float peak = 0f;
        for (int block = 0; block < 40; block++)
        {
            audio.Render(buffer, 1024);
            peak = MathF.Max(peak, buffer.Max(MathF.Abs));
        }
        Assert.True(peak < 1f, $"peak {peak}");
        // Without this lower bound a silent mix would pass the check above.
        Assert.True(peak > 0.3f, "the mix should be loud here");
    }

    [Fact]
    public void Unknown_names_have_no_clip()
    {
        Assert.Null(SoundLibrary.Shared.Get("nope"));
    }
}
