using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Busline.Engine;

/// <summary>
/// Shared, immutable-by-convention data (meshes, materials, textures, clips). Clones of a
/// template point at the same asset, so a change to it reaches every copy.
/// </summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}

/// <summary>A field type that knows how to copy itself into a clone, remapping references.</summary>
public interface IRemappable
{
    object CloneRemapped(Func<object?, object?> remap);
}

/// <summary>
/// Clones an object tree with its components and their field values. References to objects
/// inside the tree are remapped to their clones; references outside stay; collections are
/// copied; classes marked [Serializable] are copied by value; assets and delegates are shared.
/// </summary>
internal sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldPlans = new();
    private static readonly ConcurrentDictionary<Type, bool> TypeHasReferences = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Runtime runtime;
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly Func<object?, object?> remap;

    public Cloner(Runtime runtime)
    {
        this.runtime = runtime;
        remap = Remap;
    }

    public GameObject Clone(GameObject source, Transform? parent)
    {
        var clone = CloneTree(source, parent);
        // Fixing fields adds copied collections to the map, so walk a snapshot of the components.
        var cloned = new List<Component>(map.Count);
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) cloned.Add(c);
        foreach (var c in cloned) FixFields(c);
        return clone;
    }

    public object? Lookup(object original) => map.TryGetValue(original, out var v) ? v : null;

    private GameObject CloneTree(GameObject source, Transform? parent)
    {
        var go = GameObject.CreateInternal(runtime, source.Name, parent, source.activeSelf, template: parent?.GameObject.isTemplate ?? false);
        go.Tag = source.Tag;
        go.Layer = source.Layer;
        go.Transform.CopyLocalFrom(source.Transform);
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var comp in source.components)
        {
            if (comp is Transform || comp.destroyed) continue;
            var c = comp.ShallowClone();
            go.AttachCloned(c);
            map[comp] = c;
        }
        foreach (var child in source.Transform.children)
            if (!child.destroyed) CloneTree(child.GameObject, go.Transform);
        return go;
    }

    /// <summary>Components are registered after their fields are fixed, so they wake with final values.</summary>
    public void RegisterComponents(GameObject root)
    {
        foreach (var c in root.components)
            if (c is not Transform) runtime.OnComponentAdded(c);
        foreach (var child in root.Transform.children) RegisterComponents(child.GameObject);
    }

    private void FixFields(Component c)
    {
        foreach (var f in PlanFor(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var n = Remap(v);
            if (!ReferenceEquals(n, v) || f.FieldType.IsValueType) f.SetValue(c, n);
        }
        if (c is ICloneNotified notified) notified.OnCloned();
    }

    private static FieldInfo[] PlanFor(Type type) => FieldPlans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Behaviour) && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!NeedsRemap(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>Whether a field of this static type can hold something that must be copied or remapped.</summary>
    private static bool NeedsRemap(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
        if (typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsValueType) return ValueTypeHasReferences(t);
        return true;
    }

    private static bool ValueTypeHasReferences(Type t) => TypeHasReferences.GetOrAdd(t, static vt =>
    {
        if (vt.Namespace == "System.Numerics") return false;
        foreach (var f in vt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType != vt && NeedsRemap(f.FieldType)) return true;
        return false;
    });

    private object? Remap(object? v)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Asset: return v;
            case Delegate: return v;
            case IRemappable r:
                if (map.TryGetValue(v, out var done)) return done;
                var copy = r.CloneRemapped(remap);
                map[v] = copy;
                return copy;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsValueType)
        {
            if (!ValueTypeHasReferences(type)) return v;
            // v is already a boxed copy; fix its fields in place.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (NeedsRemap(f.FieldType)) f.SetValue(v, Remap(f.GetValue(v)));
            return v;
        }
        if (map.TryGetValue(v, out var already)) return already;
        if (v is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            map[v] = copy;
            if (!NeedsRemap(et)) Array.Copy(arr, copy, arr.Length);
            else for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                map[v] = copy;
                bool deep = NeedsRemap(type.GetGenericArguments()[0]);
                foreach (var item in src) copy.Add(deep ? Remap(item) : item);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)v;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[v] = copy;
                foreach (DictionaryEntry de in src) copy[Remap(de.Key)!] = Remap(de.Value);
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false))
        {
            var copy = MemberwiseCloneMethod.Invoke(v, null)!;
            map[v] = copy;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (NeedsRemap(f.FieldType)) f.SetValue(copy, Remap(f.GetValue(copy)));
            return copy;
        }
        return v;
    }
}

/// <summary>Engine components with state outside their fields (native handles) rebuild it here.</summary>
internal interface ICloneNotified
{
    void OnCloned();
}
