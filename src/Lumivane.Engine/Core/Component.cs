/*
 * Takes a behaviour through its life on a game object, and works out per type which hooks are
 * overridden. Bind ties it to its object, RunAwakeAndEnable starts it once that object is active,
 * and a later change of enabled goes through NotifyEnabled or NotifyDisabled. The awoken flag
 * keeps Awake to one run, while enableNotified keeps OnEnable and OnDisable in pairs. RunDestroy
 * closes the sequence: OnDisable, OnDestroy, coroutines stopped, then unregistered from the world.
 */
using System.Collections;

namespace Lumivane.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the lifecycle hooks you need; the world
/// only calls Update/LateUpdate on types that override them.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enableNotified; // OnEnable ran and OnDisable has not yet
    internal bool startQueued;
    internal long creationIndex;
    internal int slot = -1, updateSlot = -1, lateSlot = -1;
    internal ComponentTypeInfo typeInfo = null!;

    /// <summary>
    /// Throws until Bind has run, so a component's constructor and field initialisers cannot use
    /// gameObject, transform or world.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public World world => gameObject.world;

    public new string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            // Without an object, or on an inactive one, only the flag is stored; RunAwakeAndEnable
            // checks it before enabling.
            if (_gameObject is null || !_gameObject.activeInHierarchy) return;
            if (value) NotifyEnabled();
            else NotifyDisabled();
        }
    }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";

    /// <summary>
    /// Worked out from the current state, not from enableNotified, so it can already be true inside
    /// Awake, before OnEnable has run.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is not null && _gameObject.activeInHierarchy;

    internal void Bind(GameObject go)
    {
        _gameObject = go;
        typeInfo = ComponentTypeInfo.Get(GetType());
    }

    internal void RunAwakeAndEnable()
    {
        if (!awoken)
        {
            // Set before the hook, because Awake may turn enabled off and on: NotifyEnabled would
            // otherwise come back here and run Awake again.
            awoken = true;
            Awake();
            // Awake may destroy its own component, which must then not be enabled.
            if (IsDestroyed || IsDestroyPending && gameObject.IsDestroyed) return;
        }
        // If Awake toggled enabled, OnEnable has already run and enableNotified stops a second
        // call.
        if (_enabled && !enableNotified && gameObject.activeInHierarchy) NotifyEnabled();
    }

    internal void NotifyEnabled()
    {
        if (!awoken) { RunAwakeAndEnable(); return; }
        if (enableNotified) return;
        // Raised before the calls below, so an OnEnable that sets enabled to false gets through
        // the check in NotifyDisabled and is still paired with an OnDisable.
        enableNotified = true;
        world.OnComponentEnabled(this);
        OnEnable();
    }

    internal void NotifyDisabled()
    {
        if (!enableNotified) return;
        enableNotified = false;
        world.OnComponentDisabled(this);
        OnDisable();
    }

    /// <summary>
    /// IsDestroyed is set last, so OnDisable and OnDestroy still see a component that does not
    /// compare equal to null. One that never awoke, because its object was never active, gets no
    /// OnDestroy.
    /// </summary>
    internal void RunDestroy(bool wasActive)
    {
        if (IsDestroyed) return;
        if (wasActive && enableNotified) NotifyDisabled();
        if (awoken) OnDestroy();
        world.StopCoroutinesOf(this);
        world.UnregisterComponent(this);
        IsDestroyed = true;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // A transform cannot go alone: destroying it destroys the whole object, which calls
        // RunDestroy on the transform directly and so does not come back here.
        if (this is Transform) { gameObject.DestroyNow(); return; }
        RunDestroy(gameObject.activeInHierarchy);
        gameObject.RemoveComponent(this);
    }

    // Lifecycle hooks.
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Runs the routine at once up to its first yield; later steps run once per frame after the Updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => world.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) routine.Stop();
    }

    public void StopAllCoroutines() => world.StopCoroutinesOf(this);
}

/// <summary>Which lifecycle hooks a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();

    public readonly bool hasUpdate;
    public readonly bool hasLateUpdate;
    public readonly bool hasStart;
    public readonly bool hasTriggerHooks;

    private ComponentTypeInfo(Type t)
    {
        hasUpdate = Overrides(t, nameof(Component.Update));
        hasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        hasStart = Overrides(t, nameof(Component.Start));
        hasTriggerHooks = Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay))
            || Overrides(t, nameof(Component.OnTriggerExit)) || Overrides(t, nameof(Component.OnCollisionEnter));
    }

    /// <summary>
    /// An override's base definition leads back to Component, even when a class in between declares
    /// it. A method that merely shares the name, such as an Update written without override, is its
    /// own base definition and does not count.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != method || m.IsStatic) continue;
            var baseDef = m.GetBaseDefinition();
            if (baseDef.DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>
    /// Threads racing on a new type may each build an entry, but they all get the one that was
    /// stored.
    /// </summary>
    public static ComponentTypeInfo Get(Type t) => s_cache.GetOrAdd(t, static tt => new ComponentTypeInfo(tt));
}
