using System.Collections;

namespace Carretera.Engine;

/// <summary>Behaviour attached to a game object. Override the lifecycle methods that you need.</summary>
public abstract class Component
{
    bool enabledFlag = true;
    internal bool awoken, started;
    // Where the component sits in its world's registry: its object's and its own creation order (−1 once gone).
    internal long ObjectOrder = -1, Order;

    public GameObject gameObject { get; internal set; }
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>Disabled components get no frame callbacks.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (gameObject == null || !gameObject.activeInHierarchy || !awoken) return;
            if (value) gameObject.World.ComponentEnabled(this);
            else gameObject.World.Invoke(this, "OnDisable", OnDisable);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledFlag && gameObject != null && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal virtual bool HasUpdate => true;

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine c) => gameObject?.World.Coroutines.Stop(c);
    public void StopAllCoroutines() => gameObject?.World.Coroutines.StopAll(this);

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public static void Destroy(GameObject o, float delay = 0f) => GameObject.Destroy(o, delay);
    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component c) => c?.gameObject?.World.DestroyComponent(c);
    public static T FindObjectOfType<T>() where T : class => GameObject.FindObjectOfType<T>();
    public static void DontDestroyOnLoad(GameObject o) => GameObject.DontDestroyOnLoad(o);
}
