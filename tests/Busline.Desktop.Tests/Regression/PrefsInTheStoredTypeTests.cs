/*
 * Exercises the prefs commands through real processes, one for each set or get. The Prefs helper
 * adds the same data folder to each call, so a value and its type pass from one command to the
 * next through the store alone. Each test first checks that its set succeeded, so that a later
 * failure points at the reading side.
 */
using Busline.Desktop.Tests.Program;

namespace Busline.Desktop.Tests.Regression;

/// <summary>`prefs get` prints a value in the type it was stored with; `prefs set` keeps a key's type unless told otherwise.</summary>
public sealed class PrefsInTheStoredTypeTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("busline-prefs-types-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private Task<BuslineProcess.Result> Prefs(params string[] args) => BuslineProcess.RunAsync(["prefs", .. args, "--data-dir", data]);

    /// <summary>
    /// The text row has a space, an apostrophe and a non-ASCII letter, so it also covers argument
    /// passing and output encoding.
    /// </summary>
    [Theory]
    [InlineData("MM_GP_Volume", "0.8", "float", "0.8")]
    [InlineData("Coins", "4242", "int", "4242")]
    [InlineData("name", "Zoë's bus", "text", "Zoë's bus")]
    public async Task A_stored_value_is_printed_in_its_own_type_without_naming_it(string key, string value, string type, string printed)
    {
        Assert.Equal(0, (await Prefs("set", key, value, "--type", type)).ExitCode);
        var get = await Prefs("get", key);
        Assert.Equal(0, get.ExitCode);
        Assert.Equal(printed, get.Stdout.Trim());
    }

    [Fact]
    public async Task A_value_set_without_a_type_keeps_the_type_the_key_holds()
    {
        Assert.Equal(0, (await Prefs("set", "MM_GP_Volume", "0.8", "--type", "float")).ExitCode);
        // No type is named here. The key already holds a float, so 0.25 has to be taken as a float
        // too.
        Assert.Equal(0, (await Prefs("set", "MM_GP_Volume", "0.25")).ExitCode);
        Assert.Equal("0.25", (await Prefs("get", "MM_GP_Volume")).Stdout.Trim());
    }

    [Fact]
    public async Task Asking_for_another_type_than_the_stored_one_says_which_it_is()
    {
        Assert.Equal(0, (await Prefs("set", "MM_GP_Volume", "0.8", "--type", "float")).ExitCode);
        // A mismatch is refused with exit code 1 instead of being converted, so 0.8 is never
        // printed as a whole number.
        var get = await Prefs("get", "MM_GP_Volume", "--type", "int");
        Assert.Equal(1, get.ExitCode);
        Assert.Contains("'MM_GP_Volume' is stored as float, not as int", get.Stderr);
    }
}
