using System.CommandLine;
using System.Globalization;
using Busline.Engine;

namespace Busline.Desktop;

/// <summary>`busline prefs get|set|list`: read and change the stored settings without starting the game.</summary>
public static class PrefsCommand
{
    public static readonly Argument<string> Key = new("key") { Description = "The settings key (case-sensitive)." };
    public static readonly Argument<string> Value = new("value") { Description = "The value to store." };
    public static readonly Option<string> Type = new("--type") { Description = "Type of the value: int, float or text.", DefaultValueFactory = _ => "int" };
    public static readonly Option<bool> Hold = new("--hold") { Description = "After the write, print 'written' and wait until killed (crash tests)." };

    static PrefsCommand() => Type.AcceptOnlyFromAmong("int", "float", "text");

    public static Command Build(Func<ParseResult, int> run)
    {
        var prefs = new Command("prefs", "Read or change stored settings.");
        var get = new Command("get", "Print the value stored under a key.") { Key, Type };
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

    /// <summary>Runs one prefs command against the store in <paramref name="dataDir"/>.</summary>
    public static int Run(ParseResult pr, string dataDir, TextWriter output, TextWriter error)
    {
        using var store = new SqliteSettingsStore(Path.Combine(dataDir, "settings.db"));
        var command = pr.CommandResult.Command.Name;
        var type = pr.GetValue(Type) ?? "int";
        switch (command)
        {
            case "get":
            {
                var key = pr.GetValue(Key)!;
                if (!store.HasKey(key)) { error.WriteLine($"No value is stored under '{key}'."); return 1; }
                output.WriteLine(type switch
                {
                    "float" => store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
                    "text" => store.GetString(key),
                    _ => store.GetInt(key).ToString(CultureInfo.InvariantCulture),
                });
                return 0;
            }
            case "set":
            {
                var key = pr.GetValue(Key)!;
                var raw = pr.GetValue(Value)!;
                switch (type)
                {
                    case "float" when float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f): store.SetFloat(key, f); break;
                    case "text": store.SetString(key, raw); break;
                    case "int" when int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i): store.SetInt(key, i); break;
                    default: error.WriteLine($"'{raw}' is not a valid {type} value."); return 2;
                }
                if (!store.IsPersistent) { error.WriteLine("The settings file could not be used; nothing was saved."); return 1; }
                if (pr.GetValue(Hold))
                {
                    output.WriteLine("written");
                    output.Flush();
                    Thread.Sleep(Timeout.Infinite);
                }
                return 0;
            }
            default:
                foreach (var k in store.Keys().Order(StringComparer.Ordinal)) output.WriteLine(k);
                return 0;
        }
    }
}
