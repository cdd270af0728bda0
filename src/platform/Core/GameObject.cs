using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// A node of the scene graph: a name, a parent, children, a local position and scale,
/// an active flag and the components attached to it.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private GameObject parent;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public string Name;
    public Vector3 LocalPosition;
    public Vector3 LocalScale = Vector3.One;

    /// <summary>True once Destroy took effect (or is pending at the end of this frame).</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    /// <summary>Objects marked like this are kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    internal Engine engine;

    /// <summary>The engine this object belongs to (several may run in one process).</summary>
    public Engine Engine => engine;

    /// <summary>The template this object was instantiated from (its root only), or null.</summary>
    public Template SourceTemplate { get; internal set; }

    public GameObject(string name = "GameObject", GameObject parent = null)
    {
        Name = name;
        engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        if (parent != null)
        {
            this.parent = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            activeInHierarchy = true;
            engine.AddRoot(this);
        }
    }

    public GameObject Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public int ChildCount => children.Count;
    public GameObject GetChild(int i) => children[i];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) engine.Register(b);
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) into.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(into);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Finds a descendant by name (depth first), or a path "a/b/c".</summary>
    public GameObject Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            GameObject node = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                node = node.FindChild(part);
                if (node == null) return null;
            }
            return node;
        }
        foreach (var c in children)
        {
            if (c.Name == nameOrPath && !c.IsDestroyed) return c;
            var d = c.Find(nameOrPath);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Direct child by name.</summary>
    public GameObject FindChild(string childName)
    {
        foreach (var c in children)
            if (c.Name == childName && !c.IsDestroyed) return c;
        return null;
    }

    public void SetParent(GameObject newParent)
    {
        if (newParent == parent) return;
        if (parent != null) parent.children.Remove(this);
        else engine.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else engine.AddRoot(this);
        RefreshActive(parent == null || parent.activeInHierarchy);
    }

    /// <summary>Marks this root object to survive scene loads (children come along).</summary>
    public void MarkSurvivesSceneLoad()
    {
        if (parent != null) SetParent(null);
        SurvivesSceneLoad = true;
    }

    /// <summary>Shows or hides the object; hiding stops the sequences of its behaviours.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive(parent == null || parent.activeInHierarchy);
    }

    private void RefreshActive(bool parentActive)
    {
        bool now = parentActive && activeSelf;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (!IsDestroyed)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) engine.ActiveChanged(b, now);
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive(now);
    }

    internal void InitialActive(bool parentActive)
    {
        activeInHierarchy = parentActive && activeSelf;
    }

    // ---------------------------------------------------------------- messages

    /// <summary>Calls the parameterless method <paramref name="method"/> on every behaviour of
    /// this object and of every active descendant that has one.</summary>
    public void BroadcastMessage(string method)
    {
        Type lastType = null;
        Action<Behaviour> call = null;
        Broadcast(method, ref lastType, ref call);
    }

    // The method is looked up once per behaviour type in a row, not once per behaviour
    // (a strip of many labels of one type receives each message).
    private void Broadcast(string method, ref Type lastType, ref Action<Behaviour> call)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                var t = b.GetType();
                if (t != lastType)
                {
                    call = MessageCache.Get(t, method);
                    lastType = t;
                }
                call?.Invoke(b);
            }
        }
        for (int i = 0; i < children.Count; i++) children[i].Broadcast(method, ref lastType, ref call);
    }

    /// <summary>Calls <paramref name="method"/> on the behaviours of this object only.</summary>
    public void SendMessage(string method)
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.IsDestroyed)
                MessageCache.Get(b.GetType(), method)?.Invoke(b);
    }

    // ---------------------------------------------------------------- world space

    /// <summary>Position in the space of the scene's UI root.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var p = LocalPosition;
            for (var n = parent; n != null; n = n.parent)
                p = n.LocalPosition + p * n.LocalScale;
            return p;
        }
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var n = parent; n != null; n = n.parent) s *= n.LocalScale;
            return s;
        }
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(GameObject go)
    {
        if (go == null || go.IsDestroyed || go.DestroyPending) return;
        go.engine.QueueDestroy(go);
    }

    /// <summary>Destroys every child of the object at the end of the frame.</summary>
    public void DestroyChildren()
    {
        foreach (var c in children) Destroy(c);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // children first, like a tear-down from the leaves
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyNow();
        if (activeInHierarchy)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) engine.ActiveChanged(b, false);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b) engine.Unregister(b);
            components[i].OnDetached();
        }
        IsDestroyed = true;
        if (parent != null)
        {
            if (!parent.IsDestroyed) parent.children.Remove(this);
        }
        else engine.RemoveRoot(this);
    }

    /// <summary>Global lookup of an active object by name in every loaded root.</summary>
    public static GameObject FindByName(string objectName) => Engine.Current.FindByName(objectName);

    /// <summary>Instantiates <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(Template template, GameObject parent, Vector3 localPosition, Vector3 localScale) =>
        Engine.Current.Instantiate(template, parent, localPosition, localScale);

    public override string ToString() => $"GameObject({Name})";
}

/// <summary>A recipe that builds one object (with children and components) when instantiated.</summary>
public sealed class Template
{
    public readonly string Name;
    internal readonly Action<GameObject> Build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }
}
