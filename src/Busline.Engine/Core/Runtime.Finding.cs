/*
 * Creates copies of templates and looks up live objects. Each Instantiate opens a creation batch,
 * lets a Cloner copy the tree, sets the pose if one is given, and only then registers the
 * components; the batch closes on return. The searches read the lists kept by the runtime:
 * registry by component type, objects for names and roots, tags for tags.
 */
using System.Numerics;

namespace Busline.Engine;

// Copies of templates, and finding objects by type, name and tag.
public sealed partial class Runtime
{
    // ---- creation from templates -------------------------------------------------------------

    public GameObject Instantiate(GameObject template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new ArgumentException("Cannot clone a destroyed object.", nameof(template));
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template, parent);
        cloner.RegisterComponents(clone);
        return clone;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        // Registration follows the pose, so components are registered with the object already in
        // place.
        cloner.RegisterComponents(clone);
        return clone;
    }

    public T Instantiate<T>(T template, Transform? parent) where T : Component
    {
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template.GameObject, parent);
        cloner.RegisterComponents(clone);
        // The whole object is copied, not just the component; Lookup then maps the template's
        // component to its counterpart in the copy.
        return (T)cloner.Lookup(template)!;
    }

    public T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Component
    {
        using var _ = BatchCreation();
        var cloner = new Cloner(this);
        var clone = cloner.Clone(template.GameObject, parent);
        clone.Transform.SetPositionAndRotation(position, rotation);
        cloner.RegisterComponents(clone);
        return (T)cloner.Lookup(template)!;
    }

    // ---- finding ----------------------------------------------------------------------------

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        Component? best = null;
        foreach (var (type, list) in registry)
        {
            // The registry is keyed by concrete type, so a base class or interface T can match
            // several lists.
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.destroyed) continue;
                if (!includeInactive && !c.gameObject!.ActiveForFind) continue;
                if (best == null || c.creationSeq < best.creationSeq) best = c;
                // The first match in a list is taken as its oldest, which relies on lists being in
                // creation order. The winners of the lists are then compared: with creationSeq 7
                // in one and 4 in another, 4 is returned.
                break;
            }
        }
        return best as T;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var found = new List<Component>();
        foreach (var (type, list) in registry)
        {
            if (!typeof(T).IsAssignableFrom(type)) continue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.destroyed) continue;
                if (!includeInactive && !c.gameObject!.ActiveForFind) continue;
                found.Add(c);
            }
        }
        // Entries were gathered type by type, so sorting restores creation order across types.
        found.Sort(static (a, b) => a.creationSeq.CompareTo(b.creationSeq));
        var result = new List<T>(found.Count);
        // The cast goes through object because T is only known to be a class and may be an
        // interface.
        foreach (var c in found) result.Add((T)(object)c);
        return result;
    }

    /// <summary>
    /// Walks all objects, so the cost grows with their number. The match is exact and
    /// case-sensitive, and the first hit in list order wins.
    /// </summary>
    public GameObject? FindByName(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go != null && go.ActiveForFind && go.Name == name) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!tags.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go != null && go.ActiveForFind) return go;
        }
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        // An unknown tag gives an empty array, not null. The result is a copy, so callers may
        // destroy or retag its objects while looping over it.
        if (!tags.TryGetValue(tag, out var list)) return [];
        var result = new List<GameObject>();
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go != null && go.ActiveForFind) result.Add(go);
        }
        return result.ToArray();
    }

    /// <summary>Every live root object (scenes and survivors), for tools and drawing.</summary>
    public List<GameObject> RootObjects()
    {
        var result = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            // Unlike the searches above, inactive roots are included, as ActiveForFind is not
            // asked.
            if (go != null && !go.destroyed && go.Transform.Parent == null) result.Add(go);
        }
        return result;
    }
}
