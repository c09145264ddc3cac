using System.Collections;

namespace Busline.Engine;

/// <summary>A piece attached to a game object. Lifecycle callbacks come through the interfaces in Lifecycle.cs.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObject;
    internal bool awoken;
    internal bool enabledState;     // OnEnable has run and OnDisable has not
    internal bool started;
    internal bool startQueued;
    internal long creationSeq;
    internal int registrySlot = -1;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The flag this kind of component is switched with; plain components are always on.</summary>
    internal virtual bool EnabledFlag => true;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => GameObject.TryGetComponent(out c);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Resets engine bookkeeping on a fresh clone; engine components with native state extend it.</summary>
    internal virtual void ResetForClone()
    {
        gameObject = null;
        awoken = enabledState = started = startQueued = false;
        destroyed = destroyQueued = false;
        registrySlot = updateSlot = fixedSlot = lateSlot = -1;
    }

    internal Component ShallowClone()
    {
        var c = (Component)MemberwiseClone();
        c.ResetForClone();
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name ?? "nothing"}";
}

/// <summary>A component with an enabled flag, timed routines and calls scheduled by name.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal List<Coroutine>? routines;

    /// <summary>The behaviour's own switch; it runs only while enabled and its object is active in the tree.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null && !destroyed) gameObject.runtime.OnEnabledChanged(this);
        }
    }

    internal override bool EnabledFlag => enabled;

    /// <summary>Enabled and on an object active in the tree, with OnEnable delivered.</summary>
    public bool IsActiveAndEnabled => enabledState;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        routines = null;
    }

    /// <summary>Starts a timed routine: runs to its first wait now, then once per frame as its waits allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.runtime.Routines.Start(this, routine, implicitChild: false);

    public void StopCoroutine(Coroutine? routine) => routine?.Stop();

    /// <summary>Stops the running routine driven by this enumerator, if any.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count && ReferenceEquals(routines[i].Root, routine)) routines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        // A routine stopped from inside its own step stays listed until its next wait, so the
        // list is walked once rather than emptied (hiding an object from its own routine).
        for (int i = routines.Count - 1; i >= 0; i--)
            if (i < routines.Count) routines[i].Stop();
    }

    /// <summary>Calls the named parameterless method after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => GameObject.runtime.Invokes.Schedule(this, methodName, seconds, 0f);

    /// <summary>Calls the named method after <paramref name="seconds"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate)
    {
        if (repeatRate <= 0f)
        {
            Log.Error($"InvokeRepeating '{methodName}' needs a repeat rate above zero.");
            return;
        }
        GameObject.runtime.Invokes.Schedule(this, methodName, seconds, repeatRate);
    }

    public void CancelInvoke(string methodName) => gameObject?.runtime.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => gameObject?.runtime.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => gameObject != null && gameObject.runtime.Invokes.IsScheduled(this, methodName);
    public bool IsInvoking() => gameObject != null && gameObject.runtime.Invokes.IsScheduled(this, null);
}
