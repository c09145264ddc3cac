namespace Busline.Engine;

// Behaviours opt in to the callbacks they need; the runtime keeps one cached list per
// interface, so a behaviour without per-frame work costs nothing per frame.

/// <summary>Called once, the first time the object is active in the tree.</summary>
public interface IAwake { void Awake(); }

/// <summary>Called once before the behaviour's first frame, after every object created in the same frame was created.</summary>
public interface IStart { void Start(); }

/// <summary>Called on every change to active-and-enabled.</summary>
public interface IEnableHandler { void OnEnable(); void OnDisable(); }

/// <summary>Called every frame while active and enabled.</summary>
public interface IUpdate { void Update(); }

/// <summary>Called every physics step (0.02 s of game time) while active and enabled.</summary>
public interface IFixedUpdate { void FixedUpdate(); }

/// <summary>Called after every frame's updates while active and enabled.</summary>
public interface ILateUpdate { void LateUpdate(); }

/// <summary>Called when the object is destroyed (only if it was ever awake).</summary>
public interface IDestroyHandler { void OnDestroy(); }
