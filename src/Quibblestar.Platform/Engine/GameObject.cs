namespace Quibblestar.Platform.Engine;

/// <summary>
/// A named node of the object tree with a transform and components. Objects belong to one
/// <see cref="World"/>; they are created through it and destroyed at the end of the frame.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Collision layer (0..31) used by the physics bridge's collision matrix.</summary>
    public int Layer { get; set; }

    /// <summary>Free-form tag for game code.</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>True once <see cref="World.Destroy"/> took effect; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once destruction was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True for objects that survive a change of scene.</summary>
    public bool Persistent { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public string Path => Transform.Parent == null ? Name : Transform.Parent.GameObject.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) World.OnActiveInHierarchyChanged(this, now);
    }

    internal void OnParentChanged(bool wasActive)
    {
        GetComponent<UI.RectTransform>()?.OnParentChanged();
        World.Physics.Rehome(this);
        var now = ActiveInHierarchy;
        if (wasActive != now) World.OnActiveInHierarchyChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c, bool runMoments = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Attach(this);
        ComponentList.Add(c);
        c.OnAttached();
        if (runMoments && ActiveInHierarchy)
            World.WakeComponents(new[] { c });
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
        => ComponentList.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => Transform.SelfAndDescendants()
            .Where(t => includeInactive || t.GameObject.ActiveInHierarchy)
            .SelectMany(t => t.GameObject.GetComponents<T>())
            .ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant object by slash path ("MainPanel/Text").</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    public override string ToString() => Path;
}
