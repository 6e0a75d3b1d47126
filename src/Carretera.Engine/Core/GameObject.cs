namespace Carretera.Engine;

/// <summary>A thing in a scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool selfActive = true;

    /// <summary>Creates an object in the current scene.</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        World = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
        World.Register(this);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Layer number 0–31.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    /// <summary>The world this object lives in.</summary>
    public GameLoop World { get; }
    internal long Order;
    /// <summary>Kept across scene loads.</summary>
    public bool Persistent { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal IReadOnlyList<Component> Components => components;

    public bool activeSelf => selfActive;
    public bool activeInHierarchy => selfActive && !IsDestroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool was = activeInHierarchy;
        selfActive = value;
        if (was != activeInHierarchy) World.ActiveChanged(this, !was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (it must not belong to another object).</summary>
    public Component AddComponent(Component c)
    {
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        components.Add(c);
        World.ComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }
    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>The first component of type T on this object or a descendant (active ones unless <paramref name="includeInactive"/>).</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) yield break;
        foreach (var c in components.OfType<T>()) yield return c;
        foreach (var child in transform.Children.ToArray())
            foreach (var c in child.gameObject.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    // Lookups over the current world, active objects only unless said otherwise.

    /// <summary>An active object by name, or by a name path "Root/Child/Leaf".</summary>
    public static GameObject Find(string nameOrPath) => GameLoop.Current?.Find(nameOrPath);
    public static GameObject FindWithTag(string tag) => GameLoop.Current?.Objects.FirstOrDefault(o => o.activeInHierarchy && o.tag == tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameLoop.Current?.Objects.Where(o => o.activeInHierarchy && o.tag == tag).ToArray() ?? Array.Empty<GameObject>();

    /// <summary>Destroys the object and its children at the end of the frame (after <paramref name="delay"/> seconds when given).</summary>
    public static void Destroy(GameObject o, float delay = 0f) => o?.World.Destroy(o, delay);
    public static void DestroyImmediate(GameObject o) => o?.World.DestroyNow(o);
    /// <summary>Keeps the object (a root) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject o)
    {
        if (o == null) return;
        var root = o.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.MarkPersistent();
    }

    void MarkPersistent()
    {
        Persistent = true;
        foreach (var c in transform.Children) c.gameObject.MarkPersistent();
    }

    /// <summary>The first live component of type T in the world.</summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class => GameLoop.Current?.Registry.First<T>(includeInactive);

    /// <summary>Every live component of type T in the world, in the order things were made.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameLoop.Current?.Registry.All<T>(includeInactive) ?? Array.Empty<T>();
}
