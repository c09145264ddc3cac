namespace Busline.Engine;

/// <summary>
/// Base of every object the runtime owns (game objects and components). A destroyed object
/// stays reachable through old references but counts as empty: test it with
/// <see cref="EngineObjectExtensions.IsAlive"/> before using a remembered reference.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the deferred destruction has run.</summary>
    public bool IsDestroyed => destroyed;

    // Statics repeated here so behaviours can call them unqualified, the way scene code does.

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.Require().Destroy(obj);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Runtime.Require().Destroy(obj, delaySeconds);

    /// <summary>Marks the root of the object's tree to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Runtime.Require().DontDestroyOnLoad(obj);

    public static GameObject Instantiate(GameObject template) => Runtime.Require().Instantiate(template, null);

    public static GameObject Instantiate(GameObject template, Transform? parent) => Runtime.Require().Instantiate(template, parent);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Require().Instantiate(template, position, rotation, parent);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
        => Runtime.Require().Instantiate(template, parent);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : Component
        => Runtime.Require().Instantiate(template, position, rotation, parent);

    /// <summary>First component of type T on an active object of the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Require().FindObjectOfType<T>(includeInactive);

    /// <summary>All components of type T on active objects of the loaded scenes, in creation order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Require().FindObjectsOfType<T>(includeInactive);
}

public static class EngineObjectExtensions
{
    /// <summary>The liveness test: false for null and for destroyed objects.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}
