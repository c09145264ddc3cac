/*
 * Connects the command line to the game, prefs and notify runners, and invokes the chosen one only
 * if parsing gave no errors.
 */
using System.CommandLine;

namespace Busline.Desktop;

public static class Program
{
    /// <summary>Exit code of a command line that could not be understood.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        RootCommand? root = null;
        // The data folder is resolved inside the callbacks, so only when that subcommand runs.
        root = CommandLineOptions.Build(GameApp.Run,
            pr => PrefsCommand.Run(pr, Engine.DataFolder.Resolve(pr.GetValue(CommandLineOptions.DataDir)), Console.Out, Console.Error),
            pr => NotifyCommand.Run(NotifyCommand.Read(pr), Engine.DataFolder.Resolve(pr.GetValue(CommandLineOptions.DataDir)), null, Console.Out, Console.Error));
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            // Help goes to the error stream, keeping standard output empty on a usage error.
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
            return UsageError;
        }
        return result.Invoke();
    }
}
