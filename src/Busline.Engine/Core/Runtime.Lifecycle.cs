/*
 * Turns object creation, visibility and enabled flags into Awake, OnEnable and OnDisable calls,
 * and keeps the per-frame lists in step. A new object goes through UpdateActiveInTree to
 * Propagate, which walks down the tree and switches components on or off. While batchDepth is
 * above 0 that work is queued, and the outermost EndBatch replays it. The flags activeInTree,
 * awoken and enabledState record what was already done, so a repeated pass does not wake or enable
 * twice. Templates stay out of all this.
 */
namespace Busline.Engine;

// Batches of creation, waking, enabling and disabling, and the per-frame lists.
public sealed partial class Runtime
{
    /// <summary>
    /// Holds wake-ups while a batch of objects is built (a scene, a clone), so every object's
    /// fields are set before any of them wakes; on dispose the batch wakes in creation order.
    /// </summary>
    public BatchScope BatchCreation()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(Runtime runtime) : IDisposable
    {
        public void Dispose() => runtime.EndBatch();
    }

    private void EndBatch()
    {
        // With two nested scopes the inner dispose leaves 1 and returns; the outer one reaches 0
        // and wakes the batch. The depth is already 0 during the wake-ups, so a batch opened in
        // Awake wakes at its own end.
        if (--batchDepth > 0) return;
        // Take this batch's lists first: a wake-up may build a batch of its own (a clone in Awake),
        // which must wake only its own objects.
        var objs = batchObjects.ToArray();
        var comps = batchComponents.ToArray();
        batchObjects.Clear();
        batchComponents.Clear();
        // Objects first (parents wake before children), then loose components on live objects.
        foreach (var go in objs)
            if (!go.destroyed) Propagate(go);
        foreach (var go in objs) go.wakePending = false;
        // Components already woken through their object pass here without effect. The loop matters
        // for those added to an object that was active before the batch, where Propagate saw no
        // change.
        foreach (var c in comps)
            if (!c.destroyed && c.gameObject is { activeInTree: true }) ActivateComponent(c);
    }

    // Template roots, for the renderer to upload what their copies will draw ahead of a load.
    private readonly List<GameObject> templateRoots = new();

    /// <summary>The live template roots, oldest first.</summary>
    internal List<GameObject> TemplateRoots()
    {
        // Pruned on reading: a template destroyed or given a parent since it was added drops out
        // here. Callers get the list itself, not a copy.
        templateRoots.RemoveAll(t => t.destroyed || t.Transform.Parent != null);
        return templateRoots;
    }

    internal void OnObjectCreated(GameObject go)
    {
        if (go.isTemplate)
        {
            if (go.Transform.Parent == null) templateRoots.Add(go);
            return;
        }
        objects.Add(go);
        if (go.Transform.Parent == null) go.scene = Scenes.Active;
        UpdateActiveInTree(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationSeq = ++componentSeq;
        var go = c.GameObject;
        if (go.isTemplate) return;
        // Keyed by exact runtime type, so a subclass gets its own list, apart from its base's.
        var type = c.GetType();
        if (!registry.TryGetValue(type, out var list))
        {
            list = new SlotList<Component>(x => x.registrySlot, (x, i) => x.registrySlot = i);
            registry[type] = list;
        }
        list.Add(c);
        if (batchDepth > 0) { batchComponents.Add(c); return; }
        if (go.activeInTree) ActivateComponent(c);
    }

    internal void OnTagChanging(GameObject go, string oldTag, string newTag)
    {
        if (go.isTemplate) return;
        if (oldTag != GameObject.Untagged && tags.TryGetValue(oldTag, out var oldList)) oldList.Remove(go);
        if (newTag != GameObject.Untagged && !go.destroyed)
        {
            if (!tags.TryGetValue(newTag, out var list))
            {
                list = new SlotList<GameObject>(o => o.tagSlot, (o, i) => o.tagSlot = i);
                tags[newTag] = list;
            }
            list.Add(go);
        }
    }

    internal void UpdateActiveInTree(GameObject go)
    {
        if (go.isTemplate) return;
        if (batchDepth > 0)
        {
            go.wakePending = true;
            batchObjects.Add(go);
            return;
        }
        Propagate(go);
    }

    private void Propagate(GameObject go)
    {
        var parent = go.Transform.Parent;
        bool desired = go.activeSelf && !go.destroyed && !go.isTemplate && (parent == null || parent.GameObject.activeInTree);
        // A child's state hangs on this flag and its own, so an unchanged flag ends the walk:
        // activating a child under a hidden parent stops here.
        if (desired == go.activeInTree) return;
        go.activeInTree = desired;
        var comps = go.components;
        var children = go.Transform.children;
        if (desired)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (!go.activeInTree) return; // hidden during its own wake-up
                ActivateComponent(comps[i]);
            }
            for (int i = 0; i < children.Count; i++)
            {
                // A child's wake-up may hide this object; the nested Propagate has then switched
                // the subtree off already.
                if (!go.activeInTree) return;
                Propagate(children[i].GameObject);
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++) DeactivateComponent(comps[i]);
            for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.destroyed || c is Transform || c.registrySlot < 0) return;
        var go = c.gameObject!;
        if (!c.awoken)
        {
            // Set before the call, so Awake does not run again if it throws or leads back here.
            c.awoken = true;
            if (c is IAwake a)
            {
                try { a.Awake(); }
                catch (Exception ex) { Fail(c, "Awake", ex); }
                if (!go.activeInTree || c.destroyed) return;
            }
        }
        // Awake may have switched the component on itself, through OnEnabledChanged; enabledState
        // then prevents a second OnEnable.
        if (c.EnabledFlag && !c.enabledState) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.enabledState = true;
        if (c.started) RegisterFrameLists(c);
        else if (!c.startQueued)
        {
            // Disabling does not clear this, so going off and on again before the start does not
            // queue the component twice.
            c.startQueued = true;
            startQueue.Add(c);
        }
        if (c is IEnableHandler h)
        {
            try { h.OnEnable(); }
            catch (Exception ex) { Fail(c, "OnEnable", ex); }
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.enabledState) return;
        c.enabledState = false;
        UnregisterFrameLists(c);
        if (c is IEnableHandler h)
        {
            try { h.OnDisable(); }
            catch (Exception ex) { Fail(c, "OnDisable", ex); }
        }
    }

    private void DeactivateComponent(Component c)
    {
        DisableComponent(c);
        // Hiding the object stops coroutines even on a disabled behaviour; clearing Enabled alone
        // goes through DisableComponent, which does not.
        if (c is Behaviour b) b.StopAllCoroutines();
    }

    private void RegisterFrameLists(Component c)
    {
        if (c is IUpdate u) updates.Add(u);
        if (c is IFixedUpdate f) fixedUpdates.Add(f);
        if (c is ILateUpdate l) lateUpdates.Add(l);
    }

    private void UnregisterFrameLists(Component c)
    {
        if (c is IUpdate u) updates.Remove(u);
        if (c is IFixedUpdate f) fixedUpdates.Remove(f);
        if (c is ILateUpdate l) lateUpdates.Remove(l);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        var go = b.gameObject;
        // Before Awake nothing is done, as ActivateComponent reads the flag when the component
        // wakes.
        if (go == null || !go.activeInTree || !b.awoken || b.registrySlot < 0) return;
        if (b.Enabled) EnableComponent(b);
        else DisableComponent(b);
    }
}
