/*
 * Starts the real program through BuslineProcess for each case and judges it by exit code and
 * printed text alone. Two theories take their rows from the static tables Refused and Floats,
 * while the two facts build a level situation of their own in a temporary data folder. In these
 * cases exit 2 goes with a value that is refused, and exit 1 with a request that was understood
 * but could not be met. The tests share no state, so they can run in any order.
 */
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Robustness;

/// <summary>Odd command-line values get a message in words and a non-zero exit, never a silent default or a type name.</summary>
public sealed class CommandLineValuesTests
{
    /// <summary>
    /// Each row holds the arguments, the exit code and a fragment of the message. Several values
    /// sit just past a limit: 1000 is one above the highest level number, 999. The empty --data-dir
    /// appears twice because both the game and the prefs command take that option.
    /// </summary>
    public static TheoryData<string[], int, string> Refused => new()
    {
        { ["--headless", "--screenshot", "x.png"], 2, "--screenshot needs the window" },
        { ["--vehicle", "100"], 2, "--vehicle expects a whole number from 0 to 7, not '100'" },
        { ["--level", "1000"], 2, "--level expects a whole number from 0 to 999, a list of them (0,2,5) or all, not '1000'" },
        { ["--level", "x"], 2, "--level expects a whole number from 0 to 999, a list of them (0,2,5) or all, not 'x'" },
        { ["--mode", "9"], 2, "--mode expects one of -1, 0, 1, 2, 3, not '9'" },
        { ["--frames", "-3"], 2, "--frames expects a whole number, 0 or more, not '-3'" },
        { ["--seed", "lucky"], 2, "--seed expects a whole number, not 'lucky'" },
        { ["--data-dir", "", "--headless", "--frames", "1"], 2, "--data-dir needs a folder name" },
        { ["prefs", "get", "Coins", "--data-dir", ""], 2, "--data-dir needs a folder name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_value_is_refused_saying_what_is_expected(string[] args, int exit, string message)
    {
        var r = await BuslineProcess.RunAsync(args);
        Assert.Equal(exit, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // A name such as System.FormatException in the error text would mean that a raw exception
        // reached the player.
        Assert.DoesNotContain("System.", r.Stderr);
    }

    [Fact]
    public async Task A_level_the_mode_does_not_have_is_refused_rather_than_another_played()
    {
        var data = Directory.CreateTempSubdirectory("busline-level-").FullName;
        // 999 lies inside the 0 to 999 range named in the Refused messages, so this refusal has to
        // come from comparing it with the levels of the chosen mode.
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--level", "999", "--data-dir", data]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--level 999: the career mode has levels 0", r.Stderr);
        // A "level" field on standard output would show that some level was played after all.
        Assert.DoesNotContain("\"level\":", r.Stdout);
    }

    [Fact]
    public async Task A_mode_with_no_playable_level_says_so_and_exits_one()
    {
        var data = Directory.CreateTempSubdirectory("busline-nolevel-").FullName;
        var levels = Directory.CreateDirectory(Path.Combine(data, "levels", "career")).FullName;
        // The file is valid JSON but names an unusable start, and it is the only file in the
        // folder passed to --levels, so the mode is left with nothing to play.
        File.WriteAllText(Path.Combine(levels, "00-broken.json"), """{ "start": "stop.nowhere" }""");
        var r = await BuslineProcess.RunAsync(["--headless", "--mode", "0", "--frames", "30", "--levels", Path.Combine(data, "levels"), "--data-dir", Path.Combine(data, "d")]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("The career mode has no playable level", r.Stderr);
    }

    /// <summary>
    /// 1e39 is above the largest float, about 3.4e38, and would turn into infinity if it were
    /// simply converted; 12.5 is a fine number but has a fraction, which an int cannot hold.
    /// </summary>
    public static TheoryData<string, string, string> Floats => new()
    {
        { "NaN", "float", "'NaN' is not a float value that can be stored" },
        { "1e39", "float", "'1e39' is not a float value that can be stored" },
        { "-Infinity", "float", "'-Infinity' is not a float value that can be stored" },
        { "12.5", "int", "'12.5' is not an int value" },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public async Task Prefs_set_refuses_numbers_it_cannot_store_and_stores_nothing(string value, string type, string message)
    {
        var data = Directory.CreateTempSubdirectory("busline-float-").FullName;
        var r = await BuslineProcess.RunAsync(["prefs", "set", "K", value, "--type", type, "--data-dir", data]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        // A second process reads the key back, and exit 1 shows that the refused value left
        // nothing under K.
        Assert.Equal(1, (await BuslineProcess.RunAsync(["prefs", "get", "K", "--data-dir", data])).ExitCode);
    }
}
