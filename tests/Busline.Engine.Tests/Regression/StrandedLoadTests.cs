/*
 * Checks which scene request wins when a background load is held back by AllowSceneActivation. The
 * constructor registers two small scenes and asks for Menu, and each test then leaves a held load
 * of Play behind. A later request marks the held one Superseded and must itself go through, which
 * shows that the queue is not blocked.
 */
namespace Busline.Engine.Tests.Regression;

/// <summary>
/// A background load held at 90 % that nobody will release must not block the loads after it:
/// the newest request supersedes a background load that has not replaced the scene yet.
/// </summary>
public sealed class StrandedLoadTests : IDisposable
{
    private readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public StrandedLoadTests()
    {
        host.Runtime.Scenes.Register("Menu", 0, _ => new GameObject("menu-thing"));
        host.Runtime.Scenes.Register("Play", 1, _ => new GameObject("play-thing"));
        SceneManager.LoadScene("Menu");
    }

    [Fact]
    public void A_held_load_gives_way_to_a_later_background_load()
    {
        var held = SceneManager.LoadSceneAsync("Play")!;
        held.AllowSceneActivation = false;
        host.StepFrames(5);
        Assert.Equal(0.9f, held.Progress);

        var later = SceneManager.LoadSceneAsync("Menu")!;
        Assert.True(held.Superseded);
        // A superseded load counts as done, so code waiting on IsDone is let go; Superseded is
        // what tells it apart from a load that succeeded.
        Assert.True(held.IsDone);
        host.StepFrames(5);
        Assert.True(later.IsDone);
        Assert.False(later.Superseded);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("gave way"));

        // Releasing the superseded load afterwards loads nothing.
        held.AllowSceneActivation = true;
        host.StepFrames(5);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// An immediate load wins over a background load in both orders. With false, the held load is
    /// already waiting when LoadScene is called; with true, it is requested just after LoadScene in
    /// the same update, and gives way although it is the newer request.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_immediate_load_supersedes_a_background_load_asked_for_before_it_or_in_its_frame(bool sameFrameAfter)
    {
        AsyncOperation? held = null;
        if (!sameFrameAfter)
        {
            held = SceneManager.LoadSceneAsync("Play")!;
            held.AllowSceneActivation = false;
            host.StepFrames(5);
        }
        new GameObject("asker").AddComponent<Core.Recorder>(r => r.OnUpdate = self =>
        {
            SceneManager.LoadScene("Menu");
            if (sameFrameAfter)
            {
                held = SceneManager.LoadSceneAsync("Play")!;
                held.AllowSceneActivation = false;
            }
            // Removes the asker so that it makes its requests only once.
            EngineObject.Destroy(self.GameObject);
        });
        host.StepFrames(2);
        Assert.True(held!.Superseded);

        // The next background load goes through.
        var next = SceneManager.LoadSceneAsync("Play")!;
        host.StepFrames(5);
        Assert.True(next.IsDone);
        Assert.Equal("Play", SceneManager.GetActiveScene().Name);
    }
}
