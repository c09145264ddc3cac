/*
 * Finds the behaviour class and the members a level file names, by reflection over this assembly.
 * `Resolve` turns a class name into a type, `Field` turns a name into a settable member of it, and
 * `MemberType` and `RangeOf` then tell what value that member takes. Nothing here creates an
 * object or sets a value.
 */
using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Busline.Engine;
using Busline.Game.Content.World;

namespace Busline.Game.Content.LevelFormat;

/// <summary>The classes a level file may name: the game's behaviours.</summary>
public static class LevelClasses
{
    /// <summary>
    /// Built once, on first use. Keys are simple names without namespace, so two classes sharing a
    /// name would collide; grouping keeps the first instead of letting `ToDictionary` throw.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Type>> Classes = new(() =>
        typeof(LevelClasses).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(Behaviour).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .GroupBy(t => t.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal));

    public static Type? Resolve(string name) => Classes.Value.TryGetValue(name, out var t) ? t : null;

    /// <summary>A public instance field, or a public settable property, by its exact name.</summary>
    public static MemberInfo? Field(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        // A readonly field falls through to the property lookup, and a property needs a public
        // setter, not just any setter.
        if (f != null && !f.IsInitOnly) return f;
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return p is { CanWrite: true } && p.GetSetMethod() != null ? p : null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>The range of values a level file may give a number field (its <see cref="RangeAttribute"/>), if it declares one.</summary>
    public static (double Min, double Max)? RangeOf(MemberInfo m)
        => m.GetCustomAttribute<RangeAttribute>() is { } r
            ? (Convert.ToDouble(r.Minimum, CultureInfo.InvariantCulture), Convert.ToDouble(r.Maximum, CultureInfo.InvariantCulture))
            : null;

    /// <summary>
    /// Feeds the hint in error messages, hence the cap of 30. Properties declared on `Behaviour`
    /// itself are left out here, though `Field` still accepts them.
    /// </summary>
    public static IEnumerable<string> FieldNames(Type type)
        => type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite && p.GetSetMethod() != null && p.DeclaringType != typeof(Behaviour)).Select(p => p.Name))
            .Distinct().Take(30);

    internal static bool IsList(Type t) => LevelReader.ListElementType(t) != null && typeof(IEnumerable).IsAssignableFrom(t);
}
