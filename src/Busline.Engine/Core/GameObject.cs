namespace Busline.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a transform and components.
/// Objects built under a template root are templates: never awake, never found, only cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly Runtime runtime;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInTree;
    internal bool wakePending;      // built in a batch that has not woken it yet
    internal readonly bool isTemplate;
    internal Scene? scene;          // meaningful on roots; children take their root's
    internal int objectSlot = -1;   // index in the runtime's object list
    internal int tagSlot = -1;      // index in the runtime's tag list
    private string tag = Untagged;

    public string Name { get; set; }

    /// <summary>Collision layer index (0–31), used by physics filters.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Creates an active root object in the current runtime's active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, true) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or as a root). An object under a template is a template.</summary>
    public GameObject(string name, Transform? parent, bool active = true)
        : this(Runtime.Require(), name, parent, active, parent?.GameObject.isTemplate ?? false) { }

    private GameObject(Runtime runtime, string name, Transform? parent, bool active, bool template)
    {
        this.runtime = runtime;
        Name = name;
        activeSelf = active;
        isTemplate = template;
        Transform = new Transform(this);
        if (parent != null) Transform.AttachToParentRaw(parent);
        runtime.OnObjectCreated(this);
    }

    /// <summary>Creates the root of a new template: built once, cloned with <see cref="EngineObject.Instantiate(GameObject)"/>.</summary>
    public static GameObject CreateTemplate(string name, bool active = true)
        => new(Runtime.Require(), name, null, active, template: true);

    internal static GameObject CreateInternal(Runtime runtime, string name, Transform? parent, bool active, bool template)
        => new(runtime, name, parent, active, template);

    public bool IsTemplate => isTemplate;

    /// <summary>The world this object belongs to.</summary>
    public Runtime Runtime => runtime;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active in the tree: its own flag and every ancestor's are set (and it is not a template).</summary>
    public bool ActiveInHierarchy => activeInTree;

    /// <summary>
    /// What finds count as active: active in the tree, or built in a batch that has not woken it
    /// yet with its own flag and every ancestor's set. A find made while a batch is built or woken
    /// thus sees every object of the batch that will be active, whichever wakes first.
    /// </summary>
    internal bool ActiveForFind
    {
        get
        {
            if (activeInTree) return true;
            for (var go = this; ;)
            {
                if (!go.wakePending || !go.activeSelf || go.destroyed || go.isTemplate) return false;
                var parent = go.Transform.Parent;
                if (parent == null) return true;
                go = parent.GameObject;
                if (go.activeInTree) return true;
            }
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            value ??= Untagged;
            if (value == tag) return;
            runtime.OnTagChanging(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>The scene this object's tree belongs to (null for templates).</summary>
    public Scene? Scene => Transform.Root.GameObject.scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        runtime.UpdateActiveInTree(this);
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>((Action<T>?)null);

    /// <summary>Adds a component; <paramref name="init"/> configures it before it wakes.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        init?.Invoke(c);
        runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds a component of a type known only at run time (level files name their pieces' classes).</summary>
    public Component AddComponent(Type type, Action<Component>? init = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        init?.Invoke(c);
        runtime.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds an already constructed component (configured by the caller).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        runtime.OnComponentAdded(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (c.gameObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        c.gameObject = this;
        components.Add(c);
    }

    internal void AttachCloned(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) result.Add(t);
    }

    /// <summary>First T on this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForFind) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveForFind) return;
        GetComponents(result);
        foreach (var child in Transform.children)
            child.GameObject.GetComponentsInChildren(result, includeInactive);
    }

    /// <summary>First T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveForFind) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => Runtime.Require().FindByName(name);

    /// <summary>First active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Require().FindWithTag(tag);

    /// <summary>All active objects with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Require().FindGameObjectsWithTag(tag);

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
