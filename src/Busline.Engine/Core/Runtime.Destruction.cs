/*
 * Takes objects and components out of the runtime. Destroy only queues, and FlushDestroys does the
 * work at the end of the frame or of a scene unload, while DestroyImmediate skips the queue. An
 * object's whole tree is deactivated first, then each component gets OnDestroy and is finalized,
 * parents before children. The destroyed flags make repeated requests harmless.
 */
namespace Busline.Engine;

// Deferred and delayed destruction, surviving loads and unloading a scene.
public sealed partial class Runtime
{
    public void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        if (obj is Transform)
        {
            Log.Error("Destroying a transform is not allowed; destroy its object instead.");
            return;
        }
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj == null || obj.destroyed) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        // The object is not marked as queued yet, so it can still be destroyed earlier; Destroy
        // then ignores it when the delay runs out. The delay counts game time and stands still
        // while the clock is held.
        delayedDestroys.Add((obj, time + delaySeconds));
    }

    /// <summary>Destroys now, outside the deferred queue (templates, and the end of a run).</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj is GameObject go) DestroyObjectNow(go);
        else if (obj is Component c and not Transform) DestroyComponentNow(c);
    }

    private void FlushDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            // Count is read again on each turn, so objects queued by an OnDestroy are handled in
            // this same flush. An entry may already be gone because its parent came first.
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                var obj = destroyQueue[i];
                if (obj.destroyed) continue;
                if (obj is GameObject go) DestroyObjectNow(go);
                else if (obj is Component c) DestroyComponentNow(c);
            }
            destroyQueue.Clear();
        }
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        DeactivateForDestroy(go);
        DestroyTree(go);
        // Detaching comes last because DestroyTree reads the parent to tell a template's root from
        // its children.
        go.Transform.DetachRaw();
    }

    private void DeactivateForDestroy(GameObject go)
    {
        if (go.activeInTree)
        {
            go.activeInTree = false;
            // Loops over a copy, since callbacks may change the component list.
            foreach (var c in go.components.ToArray()) DeactivateComponent(c);
        }
        foreach (var child in go.Transform.children.ToArray()) DeactivateForDestroy(child.GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed) continue;
            if (c.awoken && c is IDestroyHandler d)
            {
                try { d.OnDestroy(); }
                catch (Exception ex) { Fail(c, "OnDestroy", ex); }
            }
            // Finalizing follows OnDestroy, so the component does not yet count as destroyed
            // inside its own callback.
            FinalizeComponent(c);
        }
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject);
        go.destroyed = true;
        go.Transform.destroyed = true;
        if (!go.isTemplate)
        {
            objects.Remove(go);
            if (go.Tag != GameObject.Untagged && tags.TryGetValue(go.Tag, out var list)) list.Remove(go);
        }
        else if (go.Transform.Parent == null) templateRoots.Remove(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        DeactivateComponent(c);
        if (c.awoken && c is IDestroyHandler d)
        {
            try { d.OnDestroy(); }
            catch (Exception ex) { Fail(c, "OnDestroy", ex); }
        }
        FinalizeComponent(c);
        // The object lives on here, so the component must leave its list; DestroyTree leaves the
        // list alone.
        c.gameObject?.components.Remove(c);
    }

    private void FinalizeComponent(Component c)
    {
        c.destroyed = true;
        UnregisterFrameLists(c);
        if (c.registrySlot >= 0 && registry.TryGetValue(c.GetType(), out var list)) list.Remove(c);
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            // Coroutines and scheduled calls do not end by hiding the object, so they are ended
            // here.
            Invokes.RemoveOwner(b);
        }
    }

    public void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go == null || go.isTemplate) return;
        // The mark goes on the root because UnloadScene looks at roots only; marking a child
        // therefore keeps its whole tree.
        go.Transform.Root.GameObject.scene = Scenes.DontDestroyScene;
    }

    /// <summary>Destroys every object of the scene that is not marked to survive loads.</summary>
    internal void UnloadScene(Scene scene)
    {
        // Collected first because destroying removes entries from objects. Roots without a scene
        // are taken too.
        var doomed = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go == null || go.destroyed || go.Transform.Parent != null) continue;
            if (go.scene == scene || go.scene == null) doomed.Add(go);
        }
        foreach (var go in doomed) DestroyObjectNow(go);
        FlushDestroys();
    }
}
