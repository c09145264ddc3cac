/*
 * Feeds one FrameClock a run of raw frame times and checks what each Next call returns. The clock
 * remembers minimised frames, so the order of the calls matters.
 */
namespace Busline.Desktop.Tests.Program;

public sealed class FrameClockTests
{
    [Fact]
    public void Coming_back_from_a_minimise_does_not_jump_the_game_forward()
    {
        var clock = new FrameClock();
        Assert.Equal(0.016f, clock.Next(0.016f, minimised: false), 4);
        // A slow frame passes whole here, as no minimised frame came before it.
        Assert.Equal(0.2f, clock.Next(0.2f, minimised: false), 4);
        Assert.Equal(FrameClock.MaxAfterMinimise, clock.Next(0.5f, minimised: true), 4);
        // The first frame back had all the minimised time in it.
        Assert.Equal(FrameClock.MaxAfterMinimise, clock.Next(12f, minimised: false), 4);
        Assert.Equal(0.03f, clock.Next(0.03f, minimised: false), 4);
        Assert.Equal(0f, clock.Next(float.NaN, minimised: false));
        Assert.Equal(0f, clock.Next(-1f, minimised: false));
    }
}
