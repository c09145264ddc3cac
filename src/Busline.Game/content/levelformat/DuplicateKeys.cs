using System.Text;
using System.Text.Json;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// Finds a name given twice in one JSON object. A JSON reader keeps the last one silently, so
/// `"timeLimit": 420` followed by `"timeLimit": 1` would play as 1; a level file must say what it means once.
/// </summary>
public static class DuplicateKeys
{
    /// <summary>A name given twice: its JSON path and where both are (line and column, from 1).</summary>
    public sealed record Duplicate(string Path, int FirstLine, int FirstColumn, int SecondLine, int SecondColumn);

    /// <summary>Every repeated name in <paramref name="text"/>; empty when the text is not valid JSON (that is reported elsewhere).</summary>
    public static IReadOnlyList<Duplicate> Find(string text, int maxDepth = 64)
    {
        var found = new List<Duplicate>();
        var bytes = Encoding.UTF8.GetBytes(text);
        var lines = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == (byte)'\n') lines.Add(i + 1);
        (int, int) Where(long offset)
        {
            int line = lines.BinarySearch((int)offset);
            if (line < 0) line = ~line - 1;
            return (line + 1, (int)offset - lines[line] + 1);
        }

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = maxDepth });
        // One frame per open object or list: its path, the names seen (objects) or the next index (lists).
        var frames = new Stack<Frame>();
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        var path = frames.Count == 0 ? "$" : ChildPath(frames.Peek(), pendingName);
                        pendingName = null;
                        frames.Push(new Frame(path, reader.TokenType == JsonTokenType.StartObject));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        if (frames.Count > 0 && !frames.Peek().IsObject) frames.Peek().Index++;
                        break;
                    case JsonTokenType.PropertyName:
                        var frame = frames.Peek();
                        var name = reader.GetString()!;
                        var at = Where(reader.TokenStartIndex);
                        if (frame.Names!.TryGetValue(name, out var first))
                            found.Add(new Duplicate(ChildPath(frame, name), first.Item1, first.Item2, at.Item1, at.Item2));
                        else frame.Names[name] = at;
                        pendingName = name;
                        break;
                    default:
                        // A plain value: in a list it takes the next index.
                        if (frames.Count > 0 && !frames.Peek().IsObject) frames.Peek().Index++;
                        pendingName = null;
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Broken JSON is the parser's to report, with its own line and column.
        }
        return found;
    }

    private static string ChildPath(Frame parent, string? name)
        => parent.IsObject ? $"{parent.Path}.{name}" : $"{parent.Path}[{parent.Index}]";

    private sealed class Frame(string path, bool isObject)
    {
        public string Path { get; } = path;
        public bool IsObject { get; } = isObject;
        public Dictionary<string, (int, int)>? Names { get; } = isObject ? new(StringComparer.Ordinal) : null;
        public int Index { get; set; }
    }
}
