using Vaultier.Engine.UI;

namespace Vaultier.Engine.SceneGraph;

/// <summary>A node of the scene: a name, an active flag, a parent, children and components.</summary>
public sealed class GameObject
{
    readonly List<GameObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public string name { get; set; }
    public Scene Scene { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>Every scene object has a layout rectangle; objects that draw nothing simply ignore it.</summary>
    public LayoutRect Rect { get; }

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        this.name = name;
        Rect = new LayoutRect(this);
        if (parent != null) { Parent = parent; parent._children.Add(this); }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>Activating or deactivating runs the enable or disable callbacks of every component whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Scene.PropagateActivation(this, nowActive);
    }

    public GameObject CreateChild(string childName) => Scene.CreateObject(childName, this);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        Scene.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public GameObject? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].name == childName) return _children[i];
            var deep = _children[i].Find(childName);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>Moves this object after its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Destroys this object, its components and its children at once.</summary>
    public void Destroy() => Scene.DestroyObject(this);

    internal void MarkDestroyed() => IsDestroyed = true;
    internal void DetachFromParent() { Parent?._children.Remove(this); }
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => name;
}
