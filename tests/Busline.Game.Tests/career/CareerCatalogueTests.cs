/*
 * Checks the shipped career levels as plain data: no scene is built and no level is played. The
 * mode 0 list is loaded once into a static field that the tests share, so they must only read it.
 * The Stops helper reduces a level to its stops, and most checks count the levels or stops that
 * meet a condition. The progression test also depends on the order of the list, since it compares
 * levels by position.
 */
using Busline.Game.Content.LevelFormat;

namespace Busline.Game.Tests.career;

/// <summary>The shipped career levels make a progression: every stop kind in several levels, the special kinds, enforcement where routes pass it.</summary>
public sealed class CareerCatalogueTests
{
    private static readonly IReadOnlyList<LevelData> Career = LevelCatalogue.Load(log: false).ForMode(0);

    /// <summary>
    /// Route points without a stop are dropped by OfType and the rest keep route order, so First()
    /// on the result is the first stop met, which need not be the first route point.
    /// </summary>
    private static IEnumerable<StopData> Stops(LevelData l) => l.Route.Select(r => r.Stop).OfType<StopData>();

    public static TheoryData<string, Func<StopData, bool>, int> StopKinds => new()
    {
        { "boarding", s => s.Boards, 10 },
        { "alighting", s => s.Alights, 9 },
        { "photo", s => s.Photo, 3 },
        { "fuel", s => s.Fuel, 3 },
        { "police", s => s.Police, 3 },
        { "destination", s => s.End || s.EndAfter, 10 },
    };

    [Theory]
    [MemberData(nameof(StopKinds))]
    public void Every_stop_kind_is_used_in_several_levels(string kind, Func<StopData, bool> isKind, int atLeast)
    {
        // Counts levels, not stops: a level with two fuel stops adds 1, and a stop that both
        // boards and alights counts under both kinds.
        int levels = Career.Count(l => Stops(l).Any(isKind));
        Assert.True(levels >= atLeast, $"{kind}: {levels} levels");
    }

    [Theory]
    [InlineData(LevelKind.Fuel, 2)]
    [InlineData(LevelKind.Rain, 2)]
    [InlineData(LevelKind.Bonus, 1)]
    public void There_are_fuel_rain_and_bonus_levels(LevelKind kind, int atLeast)
        => Assert.True(Career.Count(l => l.Kind.HasFlag(kind)) >= atLeast);

    [Fact]
    public void Ten_levels_each_with_a_title_an_objective_an_intro_a_walk_to_the_bus_and_a_reference_drive()
    {
        Assert.Equal(10, Career.Count);
        Assert.All(Career, l =>
        {
            Assert.InRange(l.Title.Length, 3, 24);
            Assert.True(l.Objective.Length >= 30, $"{l.File}: objective");
            Assert.NotNull(l.Intro);
            Assert.NotNull(l.Driver);
            Assert.NotEmpty(l.Drive);
            Assert.True(Stops(l).First().Boards, $"{l.File}: the first stop is a boarding at the start");
            // A fuel level has its fuel stop.
            if (l.Kind.HasFlag(LevelKind.Fuel)) Assert.Contains(Stops(l), s => s.Fuel);
        });
        Assert.Equal(Career.Count, Career.Select(l => l.Title).Distinct().Count());
    }

    [Fact]
    public void Later_levels_are_longer_busier_and_pay_more()
    {
        // Adds the straight lines between neighbouring points: points at x = 0, 30 and 70 give 30
        // + 40 = 70, however the road bends between them.
        float Length(LevelData l) => l.Route.Zip(l.Route.Skip(1), (a, b) => System.Numerics.Vector3.Distance(a.At.Position, b.At.Position)).Sum();
        int Passengers(LevelData l) => Stops(l).Where(s => s.Boards).Sum(s => s.GetOn);
        var first = Career.Take(3).ToList();
        // With ten levels this leaves the last three. The shortest of them must beat the longest
        // of the first three, while the four in between are held only to the rising reward.
        var last = Career.Skip(7).ToList();
        Assert.True(last.Min(Length) > first.Max(Length), "the last levels cover more ground");
        Assert.True(last.Min(Passengers) > first.Max(Passengers), "and carry more people");
        for (int i = 1; i < Career.Count; i++) Assert.True(Career[i].Reward > Career[i - 1].Reward, $"level {i} pays more than {i - 1}");
    }

    [Fact]
    public void Routes_that_pass_the_speed_cameras_and_the_board_have_them()
    {
        foreach (var l in Career)
        {
            // A level whose route reaches the countryside passes both camera stretches and the board.
            bool country = l.Route.Any(r => r.At.Position.X > 500);
            var classes = l.Pieces.Select(p => p.ClassName).ToList();
            if (!country) continue;
            Assert.True(classes.Count(c => c == "SpeedChecking") >= 4, $"{l.File}: cameras and signs");
            Assert.Contains("speedChecker", classes);
        }
        // The loop skips levels that stay at x = 500 or below, so it would pass if none went
        // further; this count makes sure the board is really used.
        Assert.True(Career.Count(l => l.Pieces.Any(p => p.ClassName == "speedChecker")) >= 2);
    }
}
