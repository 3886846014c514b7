/*
 * Holds the components of one scene node, attaches and finds them, and turns activation and
 * destruction into calls on them. The constructor makes the transform and lists it first; its
 * parent chain decides activeInHierarchy and the upward search. Attach binds, lists and registers
 * a component before its hooks run. DestroyNow takes children first, then components, then the
 * object itself. Searches skip destroyed components, since one can still be in the list.
 */
namespace Lumivane.Engine;

/// <summary>A named node of the scene: a transform plus components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;

    public World world { get; }
    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Order of creation within the world; scene-wide finds report in this order.</summary>
    internal long creationIndex;
    internal int slot = -1;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, World.Current ?? throw new InvalidOperationException("No world is active: call World.Activate() first.")) { }

    public GameObject(string name, World world)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        components.Add(transform);
        world.Register(this);
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        // Each component is attached in full before the next is created, so the first one's Awake
        // cannot find the second.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Nothing is cached: each read climbs the parents until one is switched off, so an active
    /// child under an inactive grandparent gives false.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t is not null; t = t.parentInternal)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Under an inactive parent the object is inactive either way, so only its own flag changes
        // and no hooks are due.
        bool parentActive = transform.parentInternal is null || transform.parentInternal.gameObject.activeInHierarchy;
        // Stored before propagating, because RunAwakeAndEnable reads activeInHierarchy again.
        _activeSelf = value;
        if (parentActive) transform.PropagateActivation(value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("Cannot create " + type));
        Attach(c);
        return c;
    }

    /// <summary>
    /// On an active object Awake and OnEnable run before AddComponent returns. An AudioSource whose
    /// playOnAwake is set after that call has already passed its OnEnable and does not start from
    /// it. On an inactive object both hooks wait.
    /// </summary>
    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        // Comes before registration, so the world receives a component that already has its object
        // and typeInfo.
        c.Bind(this);
        components.Add(c);
        world.RegisterComponent(c);
        if (activeInHierarchy) c.RunAwakeAndEnable();
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        transform.FindInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with this object itself and also looks at inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Snapshot of the components, for tools that list them.</summary>
    public IReadOnlyList<Component> GetAllComponents() => components.Where(c => !c.IsDestroyed).ToArray();

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, so their OnDestroy still sees a live parent.
        var t = transform;
        for (int i = t.childCount - 1; i >= 0; i--)
            t.GetChild(i).gameObject.DestroyNow();
        // Read once, so each component gets the same answer even if a hook changes the activation.
        bool wasActive = activeInHierarchy;
        // Newest first, which leaves the transform, added first, usable in the other components'
        // OnDestroy.
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            c.RunDestroy(wasActive);
        }
        world.StopCoroutinesOf(this);
        t.DetachForDestroy();
        world.Unregister(this);
        // Set last: activeInHierarchy is false from here on, and hooks run above still see a live
        // object.
        IsDestroyed = true;
    }

    public static GameObject? Find(string name) => World.Current?.FindGameObject(name);
}
