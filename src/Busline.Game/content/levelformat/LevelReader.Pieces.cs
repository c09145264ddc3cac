/*
 * Turns one piece entry of a level file into a `PieceData`, checking its field values against the
 * behaviour class it names. `ReadPiece` resolves the class first, because `ReadFields` needs the
 * type to look up each member through `LevelClasses`, and `ReadFieldValue` then converts the JSON
 * by the member's type, calling itself for lists. Mistakes go to `Problem` with their JSON path
 * and reading carries on, so one pass can report several. References to other entries are gathered
 * in `references`, and the field values of pieces with a known class are handed to `totals`.
 */
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

// Scripted pieces: the class, its fields and their values in the shape of each field.
public sealed partial class LevelReader
{
    /// <summary>
    /// Gives null when the entry is not an object or lacks a usable id, class or pose. A bad field
    /// value does not drop the piece: it is reported and left out of `Fields`.
    /// </summary>
    private PieceData? ReadPiece(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected a piece object with \"id\", \"class\" and \"at\", got {Describe(e)}");
            return null;
        }
        CheckFields(e, path, ["id", "class", "at", "size", "center", "trigger", "active", "tag", "fields", "actor"]);
        var id = ReadId(e, path, required: true);
        // Stays null for a missing or unknown class. The rest is still read, so the entry's other
        // mistakes show up too.
        Type? type = null;
        string? className = null;
        if (!e.TryGetProperty("class", out var c) || c.ValueKind != JsonValueKind.String)
            Problem($"{path}.class", "expected the name of a game behaviour class");
        else
        {
            className = c.GetString()!;
            type = resolveClass(className);
            if (type == null) Problem($"{path}.class", $"'{Clip(className)}' is not a game behaviour class");
        }
        var at = RequiredPose(e, path, "at");
        // A size that is absent or cannot be read becomes a 4 by 4 by 4 box.
        var size = e.TryGetProperty("size", out var sz) ? ReadSize(sz, $"{path}.size", MinSize, 500) ?? new Vector3(4) : new Vector3(4);
        Vector3? center = e.TryGetProperty("center", out var ce) ? ReadVector(ce, $"{path}.center", 500) : null;
        bool trigger = OptionalBool(e, path, "trigger", true);
        bool active = OptionalBool(e, path, "active", true);
        var tag = OptionalString(e, path, "tag", "", 40);
        var fields = e.TryGetProperty("fields", out var f) ? ReadFields(f, $"{path}.fields", type) : new Dictionary<string, object?>(StringComparer.Ordinal);
        // "actor": the piece is also a cast member of a scene, dressed and walking as its fields say.
        Dictionary<string, object?>? actor = null;
        if (e.TryGetProperty("actor", out var a))
        {
            // An actor's values belong to `SceneActor`, so a piece of that very class would have
            // two sets of values for the same fields.
            if (type == typeof(Scripted.SceneActor)) Problem($"{path}.actor", "the piece is a SceneActor already; give its fields in \"fields\"");
            else actor = ReadFields(a, $"{path}.actor", typeof(Scripted.SceneActor));
        }
        // Runs for a known class even if the piece is dropped just below for its id or pose.
        if (type != null) totals.Add(type, fields);
        // `className` is set whenever `type` is, which is why the `!` holds. An empty tag is
        // stored as null.
        return id != null && type != null && at != null
            ? new PieceData(id, className!, at.Value, size, trigger, active, tag.Length > 0 ? tag : null, fields, path) { Actor = actor, Center = center }
            : null;
    }

    /// <summary>The field values of a behaviour of <paramref name="type"/> given in an object of the file.</summary>
    private Dictionary<string, object?> ReadFields(JsonElement f, string path, Type? type)
    {
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (f.ValueKind != JsonValueKind.Object)
        {
            Problem(path, $"expected an object of field values, got {Describe(f)}");
            return fields;
        }
        // Without a type there are no members to check the names against, and the class problem
        // has already been reported by the caller.
        if (type == null) return fields;
        foreach (var prop in f.EnumerateObject())
        {
            var fpath = $"{path}.{prop.Name}";
            var member = LevelClasses.Field(type, prop.Name);
            if (member == null)
            {
                Problem(fpath, $"{type.Name} has no field '{Clip(prop.Name)}'; fields: {string.Join(", ", LevelClasses.FieldNames(type))}");
                continue;
            }
            // Only values that convert are stored. JSON may repeat a name; the last good value
            // then wins.
            if (ReadFieldValue(prop.Value, fpath, LevelClasses.MemberType(member), 0, out var value, LevelClasses.RangeOf(member), $"{type.Name}.{prop.Name}"))
                fields[prop.Name] = value;
        }
        return fields;
    }

    /// <summary>Converts a JSON value to what a field of <paramref name="type"/> holds (references stay <see cref="PieceRef"/>, places become <see cref="Pose"/>).</summary>
    private bool ReadFieldValue(JsonElement e, string path, Type type, int depth, out object? value, (double Min, double Max)? range = null, string? owner = null)
    {
        value = null;
        // The field itself is depth 0 and each list adds one. Numbers inside three nested lists
        // sit at depth 3 and pass; the items of a fourth list are refused.
        if (depth > 3)
        {
            Problem(path, "is nested too deeply");
            return false;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            Problem(path, $"expected true or false, got {Describe(e)}");
            return false;
        }
        if ((type == typeof(int) || type == typeof(float) || type == typeof(double)) && range == null)
        {
            // Every number a file can set has a range the game can carry; a field without one is not for files.
            Problem(path, $"{owner ?? "this field"} cannot be set from a level file: it declares no range of values");
            return false;
        }
        if (type == typeof(int))
        {
            // Bounds are rounded inwards so that no whole number outside the declared range gets
            // in: 0.5 to 3.7 allows 1 to 3.
            var i = ReadInt(e, path, (int)Math.Ceiling(range!.Value.Min), (int)Math.Floor(range.Value.Max));
            value = i;
            return i != null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            var f = ReadFloat(e, path, (float)range!.Value.Min, (float)range.Value.Max);
            // Boxes the value as the field's own type, since a boxed float cannot be unboxed as a
            // double. A failed read boxes to null.
            if (type == typeof(double)) value = (double?)f;
            else value = f;
            return f != null;
        }
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length <= 300) { value = e.GetString(); return true; }
            Problem(path, $"expected a text of at most 300 characters, got {Describe(e)}");
            return false;
        }
        if (type == typeof(Vector3))
        {
            var v = ReadVector(e, path, 1e5f);
            value = v;
            return v != null;
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.FromHex(e.GetString()!) is { } col) { value = col; return true; }
            Problem(path, $"expected a colour like \"#ff8800\", got {Describe(e)}");
            return false;
        }
        if (type.IsEnum)
        {
            // `TryParse` also accepts numeric text and comma-separated names; `IsDefined` refuses
            // results that match no declared value.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            Problem(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Describe(e)}");
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('@'))
            {
                var id = e.GetString()![1..];
                references.Add((id, path));
                value = new PieceRef(id);
                return true;
            }
            // Only these two exact types accept a place written out in the file; other engine
            // types must be given as a reference.
            if (type == typeof(GameObject) || type == typeof(Transform))
            {
                // A place literal becomes a marker object at that pose.
                var pose = ReadPose(e, path);
                value = pose;
                return pose != null;
            }
            Problem(path, $"expected a reference to another entry (\"@id\") holding a {type.Name}, got {Describe(e)}");
            return false;
        }
        var element = ListElementType(type);
        if (element != null)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Problem(path, $"expected a list, got {Describe(e)}");
                return false;
            }
            // Checked before any item is read, so an overlong list gives one problem rather than
            // one per item.
            if (e.GetArrayLength() > MaxListLength)
            {
                Problem(path, $"expected at most {MaxListLength} entries, got {e.GetArrayLength()}");
                return false;
            }
            var list = new List<object?>();
            int i = 0;
            bool ok = true;
            foreach (var item in e.EnumerateArray())
            {
                // `&=` does not short-circuit, so later items are still read after a bad one.
                // Items inherit the list's range, so a range on a list of numbers bounds each
                // number.
                ok &= ReadFieldValue(item, $"{path}[{i++}]", element, depth + 1, out var v, range, owner);
                list.Add(v);
            }
            // The value is a `List<object?>` even when the member is an array or a typed list.
            // After a bad item it is still filled in, but the false result keeps `ReadFields` from
            // storing it.
            value = list;
            return ok;
        }
        Problem(path, $"fields of type {type.Name} cannot be set from a level file");
        return false;
    }

    /// <summary>
    /// The item type of an array or of exactly `List&lt;T&gt;`, otherwise null: `int[]` gives int,
    /// while a dictionary, a string or a list interface gives null.
    /// </summary>
    internal static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
