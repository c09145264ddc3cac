/*
 * Checks the ranges, spread and repeatability of the Rng numbers, under a host with a fixed seed
 * so that the statistical checks do not vary between runs.
 */
namespace Busline.Engine.Tests.Core;

public sealed class RngTests : IDisposable
{
    private readonly HeadlessHost host = new(seed: 7);
    public void Dispose() => host.Dispose();

    [Fact]
    public void Integer_range_excludes_its_top_and_reaches_everything_below()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(Rng.Range(2, 6));
        Assert.Equal([2, 3, 4, 5], seen.Order());
        // An empty or reversed range does not throw; it gives back the lower argument.
        Assert.Equal(3, Rng.Range(3, 3));
        Assert.Equal(3, Rng.Range(3, 1));
    }

    [Fact]
    public void Float_range_stays_inside_both_ends()
    {
        for (int i = 0; i < 5000; i++) Assert.InRange(Rng.Range(-1.5f, 2.5f), -1.5f, 2.5f);
        Assert.Equal(4f, Rng.Range(4f, 4f));
    }

    [Fact]
    public void Points_inside_the_unit_circle_fill_it()
    {
        int outerHalf = 0;
        for (int i = 0; i < 4000; i++)
        {
            var p = Rng.InsideUnitCircle;
            // The small margin over 1 allows for float rounding at the rim.
            Assert.True(p.LengthSquared() <= 1.0001f);
            if (p.Length() > MathF.Sqrt(0.5f)) outerHalf++;
        }
        // Uniform over the area: half the points lie outside radius √½.
        Assert.InRange(outerHalf, 1800, 2200);
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        Rng.Seed(99);
        var a = Enumerable.Range(0, 10).Select(_ => Rng.Range(0, 1000)).ToArray();
        // Seeding again restarts the sequence, whatever was drawn before.
        Rng.Seed(99);
        var b = Enumerable.Range(0, 10).Select(_ => Rng.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
