using System.Reflection;

namespace Busline.Game.Content.LevelFormat;

/// <summary>
/// Caps a number summed over every piece of a level: each piece may be within its range and still the
/// level asks for more than the game can carry (forty spawners of twenty enemies each). The field's
/// default counts for a piece that does not set it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelTotalAttribute(string what, int max) : Attribute
{
    /// <summary>What is counted, in words ("enemies on the field at once"); fields with the same words add up.</summary>
    public string What { get; } = what;
    public int Max { get; } = max;
}

/// <summary>The running sums of one level's <see cref="LevelTotalAttribute"/> fields.</summary>
internal sealed class LevelTotals
{
    private readonly Dictionary<string, (long Total, int Max)> sums = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, object?> Defaults = new();

    public void Add(Type type, IReadOnlyDictionary<string, object?> fields)
    {
        foreach (var member in type.GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (member.GetCustomAttribute<LevelTotalAttribute>() is not { } total) continue;
            long value = fields.TryGetValue(member.Name, out var set) && set != null ? Convert.ToInt64(set, System.Globalization.CultureInfo.InvariantCulture) : DefaultOf(type, member);
            var (sum, _) = sums.GetValueOrDefault(total.What);
            sums[total.What] = (sum + value, total.Max);
        }
    }

    public IEnumerable<(string What, long Total, int Max)> Exceeded()
        => sums.Where(s => s.Value.Total > s.Value.Max).Select(s => (s.Key, s.Value.Total, s.Value.Max));

    private static long DefaultOf(Type type, MemberInfo member)
    {
        object? instance;
        lock (Defaults)
        {
            if (!Defaults.TryGetValue(type, out instance))
            {
                try
                {
                    instance = Activator.CreateInstance(type);
                }
                catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException or MemberAccessException)
                {
                    instance = null;
                }
                Defaults[type] = instance;
            }
        }
        if (instance == null) return 0;
        var value = member is FieldInfo f ? f.GetValue(instance) : ((PropertyInfo)member).GetValue(instance);
        return value == null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
