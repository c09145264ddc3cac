/*
 * Steps a headless engine host frame by frame and checks how far a scene's preparation has got.
 * The constructor registers a plain Menu scene and a Play scene whose preparation is the Counting
 * object kept in a field, so a test can read its Done count from outside. Tests ask for work
 * through the scene registry or SceneManager, step the host, then compare Done, IsPreparing and
 * the load's Progress. Frame counts matter: at 16 pieces a frame, 40 pieces take three frames,
 * ending at 16, 32 and 40.
 */
namespace Busline.Engine.Tests.Core;

/// <summary>
/// A scene's preparation runs a slice a frame ahead of its load, and a background load of the scene
/// reports it; a newer request for another scene stops it, and a failing one still lets the scene load.
/// </summary>
public sealed class ScenePreparationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Play's factory hands out this same instance whenever it is called, so Done carries over from
    /// a stopped preparation to a later one.
    /// </summary>
    private readonly Counting play = new(pieces: 40);
    private int playBuilds;

    public void Dispose() => host.Dispose();

    public ScenePreparationTests()
    {
        host.Runtime.Scenes.Register("Menu", 0, _ => new GameObject("menu-thing"));
        // The builder only counts its runs, which lets a test prove that preparing does not build
        // the scene a second time.
        host.Runtime.Scenes.Register("Play", 1, _ => playBuilds++, () => play);
        SceneManager.LoadScene("Menu");
    }

    /// <summary>A preparation of a number of pieces, which can be told to fail at one.</summary>
    private sealed class Counting(int pieces, int failAt = -1) : IScenePreparation
    {
        public int Done { get; private set; }
        /// <summary>
        /// The cast comes before the division; whole-number division would give 0 until the last
        /// piece. 16 of 40 gives 0.4. The piece count must be above zero.
        /// </summary>
        public float Progress => (float)Done / pieces;

        /// <summary>
        /// Returns true after doing a piece and false once none is left, so the end shows one call
        /// after the last piece. The failure check comes first: with failAt 20, twenty pieces
        /// succeed and the next call throws. The default of -1 never matches, since Done starts at
        /// 0 and only rises.
        /// </summary>
        public bool Step()
        {
            if (Done == failAt) throw new InvalidOperationException("piece broke");
            if (Done >= pieces) return false;
            Done++;
            return true;
        }
    }

    [Fact]
    public void A_scene_prepared_ahead_is_at_ninety_percent_as_its_load_begins_and_loads_the_next_frame()
    {
        host.Runtime.Scenes.Prepare("Play");
        Assert.True(host.Runtime.Scenes.IsPreparing("Play"));
        host.Step();
        Assert.Equal(SceneRegistry.PreparePiecesPerHeadlessFrame, play.Done);
        host.StepFrames(3);
        Assert.Equal(40, play.Done);
        Assert.False(host.Runtime.Scenes.IsPreparing("Play"));

        var op = SceneManager.LoadSceneAsync("Play")!;
        Assert.Equal(0.9f, op.Progress);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Play", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, playBuilds);
    }

    [Fact]
    public void A_held_load_reports_the_preparation_and_reaches_ninety_percent_only_when_it_is_done()
    {
        var op = SceneManager.LoadSceneAsync("Play")!;
        // Must be set before the first step, or the scene would switch as soon as its preparation
        // ended.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        // 16 of 40, 32 of 40, then done.
        Assert.Equal(0.9f * 16 / 40, seen[0], 3);
        Assert.Equal(0.9f * 32 / 40, seen[1], 3);
        Assert.All(seen.Skip(2), p => Assert.Equal(0.9f, p));
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.Equal("Play", SceneManager.GetActiveScene().Name);
    }

    public enum Newer { PrepareOther, LoadOtherInBackground, LoadOtherAtOnce }

    [Theory]
    [InlineData(Newer.PrepareOther)]
    [InlineData(Newer.LoadOtherInBackground)]
    [InlineData(Newer.LoadOtherAtOnce)]
    public void A_newer_request_for_another_scene_stops_the_preparation(Newer how)
    {
        host.Runtime.Scenes.Prepare("Play");
        host.Step();
        Assert.Equal(16, play.Done);
        switch (how)
        {
            case Newer.PrepareOther: host.Runtime.Scenes.Prepare("Menu"); break;
            case Newer.LoadOtherInBackground: SceneManager.LoadSceneAsync("Menu"); break;
            case Newer.LoadOtherAtOnce: SceneManager.LoadScene("Menu"); break;
        }
        // Five frames would be plenty for the 24 pieces left, so a count still at 16 proves the
        // preparation was stopped and not merely slow.
        host.StepFrames(5);
        Assert.Equal(16, play.Done);
        Assert.False(host.Runtime.Scenes.IsPreparing("Play"));
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);

        // Asked again later, the scene starts a preparation of its own and loads.
        var op = SceneManager.LoadSceneAsync("Play")!;
        host.StepFrames(6);
        Assert.True(op.IsDone);
        Assert.Equal("Play", SceneManager.GetActiveScene().Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_preparation_is_logged_and_the_scene_still_loads(bool failsToStart)
    {
        // Covers both places a preparation can fail: the factory throws before there is anything
        // to step, or a piece throws in the second frame, after 16 + 4 pieces.
        host.Runtime.Scenes.Register("Broken", 2, _ => new GameObject("broken-thing"),
            () => failsToStart ? throw new InvalidOperationException("no start") : new Counting(pieces: 40, failAt: 20));
        host.Runtime.Scenes.Prepare("Broken");
        host.StepFrames(3);
        Assert.False(host.Runtime.Scenes.IsPreparing("Broken"));
        Assert.Contains(host.Log.Errors, e => e.Contains("Preparing scene 'Broken' failed"));

        var op = SceneManager.LoadSceneAsync("Broken")!;
        // A failed preparation counts as finished, so the load starts at 0.9 instead of going back
        // to 0.
        Assert.Equal(0.9f, op.Progress);
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("broken-thing"));
    }
}
