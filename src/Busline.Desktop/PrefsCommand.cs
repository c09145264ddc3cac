/*
 * Reads and changes stored settings from the command line. Build gives its three subcommands one
 * shared callback, and Run tells them apart by the parsed command's name. Reads open the store
 * read-only and return early. A write creates the folder, takes its lock, opens the store, settles
 * the value's type, writes, and then asks the store whether the write took hold. Exit code 0 means
 * done, 1 means the request could not be carried out, and Program.UsageError means the text did
 * not fit the type.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Engine;

namespace Busline.Desktop;

/// <summary>`busline prefs get|set|list`: read and change the stored settings without starting the game.</summary>
public static class PrefsCommand
{
    public const string SettingsFileName = "settings.db";

    public static readonly Argument<string> Key = new("key") { Description = "The settings key (case-sensitive)." };
    public static readonly Argument<string> Value = new("value") { Description = "The value to store." };
    public static readonly Option<string?> Type = new("--type") { Description = "Type of the value: int, float or text (default: the type it is stored with, else int).", HelpName = "int|float|text" };
    public static readonly Option<bool> Hold = new("--hold") { Description = "After the write, print 'written' and wait until killed (crash tests)." };

    static PrefsCommand() => Type.AcceptOnlyFromAmong("int", "float", "text");

    public static Command Build(Func<ParseResult, int> run)
    {
        var prefs = new Command("prefs", "Read or change stored settings.");
        var get = new Command("get", "Print the value stored under a key, in the type it was stored with.") { Key, Type };
        var set = new Command("set", "Store a value under a key.") { Key, Value, Type, Hold };
        var list = new Command("list", "Print every stored key.");
        get.SetAction(run);
        set.SetAction(run);
        list.SetAction(run);
        prefs.Subcommands.Add(get);
        prefs.Subcommands.Add(set);
        prefs.Subcommands.Add(list);
        return prefs;
    }

    /// <summary>
    /// Null means that no type was asked for, which lets Run fall back to the stored type and Get
    /// accept whichever type it finds. Other words do not get this far, as the option accepts only
    /// these three.
    /// </summary>
    private static SettingType? ParseType(string? name) => name switch
    {
        "int" => SettingType.Int,
        "float" => SettingType.Float,
        "text" => SettingType.Text,
        _ => null,
    };

    private static string Name(SettingType t) => t switch { SettingType.Float => "float", SettingType.Text => "text", _ => "int" };

    /// <summary>Runs one prefs command against the store in <paramref name="dataDir"/>.</summary>
    /// <param name="openStore">Opens the store for a write (tests give one whose file is capped).</param>
    public static int Run(ParseResult pr, string dataDir, TextWriter output, TextWriter error, Func<string, SqliteSettingsStore>? openStore = null)
    {
        var path = Path.Combine(dataDir, SettingsFileName);
        var command = pr.CommandResult.Command.Name;
        var requested = ParseType(pr.GetValue(Type));
        if (command != "set")
        {
            // Reading never creates, repairs or locks anything, so it works while the game runs.
            using var reader = new SqliteSettingsStore(path, readOnly: true);
            return command == "get" ? Get(reader, pr.GetValue(Key)!, requested, output, error) : List(reader, output);
        }

        var key = pr.GetValue(Key)!;
        var raw = pr.GetValue(Value)!;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The data folder {dataDir} cannot be used ({ex.Message}); nothing was saved.");
            return 1;
        }
        // Taken before the store is opened and declared before it, so on return the store is
        // disposed first and the lock is let go last.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out bool held);
        if (held)
        {
            error.WriteLine($"Busline is running on the data folder {dataDir}; close the game first, so that it does not overwrite the change. Nothing was changed.");
            return 1;
        }
        using var store = openStore?.Invoke(path) ?? new SqliteSettingsStore(path);
        // An explicit --type wins, then the type already stored, then int. Setting 2 on a float
        // key keeps it a float, while setting 1.5 on a new key without --type is refused as not an
        // int.
        var type = requested ?? store.TypeOf(key) ?? SettingType.Int;
        switch (type)
        {
            case SettingType.Float:
                // The finite check is needed because TryParse succeeds on NaN and turns an
                // overflow such as 1e39 into infinity.
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    error.WriteLine($"'{raw}' is not a float value that can be stored: a finite number from {float.MinValue.ToString("R", CultureInfo.InvariantCulture)} to {float.MaxValue.ToString("R", CultureInfo.InvariantCulture)} is expected.");
                    return Program.UsageError;
                }
                store.SetFloat(key, f);
                break;
            case SettingType.Text:
                store.SetString(key, raw);
                break;
            default:
                if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                {
                    error.WriteLine($"'{raw}' is not an int value: a whole number from {int.MinValue} to {int.MaxValue} is expected.");
                    return Program.UsageError;
                }
                store.SetInt(key, i);
                break;
        }
        // The setter calls above give no result here, so a failed write shows only in the store's
        // state. Without these three checks the command would return 0 for a value that was not
        // saved.
        if (store.IsReadOnly)
        {
            error.WriteLine($"The settings file {store.FilePath} can only be read; nothing was saved.");
            return 1;
        }
        if (!store.IsPersistent)
        {
            error.WriteLine("The settings file could not be used; nothing was saved.");
            return 1;
        }
        if (store.LastWriteError is { } why)
        {
            error.WriteLine($"The value was not saved: {why}.");
            return 1;
        }
        if (pr.GetValue(Hold))
        {
            // Printed only once the checks have passed, and flushed so that a waiting process sees
            // it at once. The store and the folder lock stay open during the sleep.
            output.WriteLine("written");
            output.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    }

    private static int Get(SqliteSettingsStore store, string key, SettingType? requested, TextWriter output, TextWriter error)
    {
        if (store.TypeOf(key) is not { } stored)
        {
            error.WriteLine($"No value is stored under '{key}'.");
            return 1;
        }
        // A type that differs from the stored one is an error, not a conversion: asking for int on
        // a float key prints nothing to output and returns 1.
        if (requested is { } r && r != stored)
        {
            error.WriteLine($"'{key}' is stored as {Name(stored)}, not as {Name(r)}.");
            return 1;
        }
        // Invariant formatting matches how Run parses, so a printed number can be passed back to
        // set under any system language.
        output.WriteLine(stored switch
        {
            SettingType.Float => store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
            SettingType.Text => store.GetString(key),
            _ => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
        });
        return 0;
    }

    private static int List(SqliteSettingsStore store, TextWriter output)
    {
        // Ordinal order is the same in every culture and puts upper case before lower case. An
        // empty store prints nothing and still returns 0.
        foreach (var k in store.Keys().Order(StringComparer.Ordinal)) output.WriteLine(k);
        return 0;
    }
}
