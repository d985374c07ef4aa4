using System.Numerics;

namespace Vesta;

/// <summary>
/// A named object of the scene with an active flag, a parent and children, a 2D placement
/// (pixels, y down, degrees) inherited through its parents, and its components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool keptAcrossScenes;

    /// <summary>Creates a live object: a root of the current scene unless a parent is given.</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && parent.isDestroyed)
            throw new ArgumentException("The parent scene object is destroyed.", nameof(parent));
        Name = name;
        Parent = parent;
        if (parent is null)
            World.Roots.Add(this);
        else
            parent.children.Add(this);
        activeInHierarchy = parent?.activeInHierarchy ?? true;
    }

    /// <summary>The object's name, used by <see cref="Find"/> and <see cref="FindChild"/>.</summary>
    public string Name { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in the order they were added.</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Position relative to the parent, in pixels, y down.</summary>
    public Vector2 LocalPosition { get; set; }

    /// <summary>Rotation relative to the parent, in degrees.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Position on the screen: the local position placed through every parent's rotation, scale and position.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            if (Parent is null)
                return LocalPosition;
            float radians = Parent.WorldRotation * (MathF.PI / 180f);
            var scaled = LocalPosition * Parent.WorldScale;
            var (sin, cos) = MathF.SinCos(radians);
            var rotated = new Vector2(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos);
            return Parent.WorldPosition + rotated;
        }
    }

    /// <summary>Rotation on the screen in degrees: the sum of this and every parent's rotation.</summary>
    public float WorldRotation => (Parent?.WorldRotation ?? 0f) + LocalRotation;

    /// <summary>Scale on the screen: the product of this and every parent's scale.</summary>
    public Vector2 WorldScale => (Parent?.WorldScale ?? Vector2.One) * LocalScale;

    /// <summary>Sets the active flag; behaviours below run their enabled or disabled hooks as their state changes.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || isDestroyed)
            return;
        activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves the object under a new parent, or to the roots of the scene for null.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || isDestroyed)
            return;
        if (parent is not null)
        {
            if (parent.isDestroyed)
                throw new ArgumentException("The parent scene object is destroyed.", nameof(parent));
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this)
                    throw new ArgumentException("A scene object cannot become a child of itself or of its own children.", nameof(parent));
        }
        if (Parent is null)
            World.Roots.Remove(this);
        else
            Parent.children.Remove(this);
        Parent = parent;
        if (parent is null)
            World.Roots.Add(this);
        else
            parent.children.Add(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>Keeps this object (with its children) alive when <see cref="Scenes.Load"/> replaces the scene.</summary>
    public void KeepAcrossScenes() => keptAcrossScenes = true;

    /// <summary>Attaches a new component of type T; a behaviour runs its created hook before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Attaches a new component of the given type, which needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.FullName} could not be created.", nameof(type)));
        Attach(component);
        return component;
    }

    void Attach(Component component)
    {
        if (isDestroyed)
            throw new InvalidOperationException($"Scene object \"{Name}\" is destroyed.");
        component.sceneObject = this;
        components.Add(component);
        component.Attached();
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T found && !c.isDestroyed)
                return found;
        return null;
    }

    /// <summary>The first live component assignable to the given type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed)
                return c;
        return null;
    }

    /// <summary>The first live object with that name, active or not, searching roots and their children in order.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in World.Roots)
        {
            var found = root.FindInSubtree(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    SceneObject? FindInSubtree(string name)
    {
        if (isDestroyed)
            return null;
        if (Name == name)
            return this;
        foreach (var child in children)
        {
            var found = child.FindInSubtree(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The descendant reached by a path of child names separated by "/", e.g. "ProcessBar/Process"; null when any step is missing.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (!child.isDestroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current == this ? null : current;
    }

    void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && (Parent?.activeInHierarchy ?? true);
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
                b.RefreshLive();
        for (int i = 0; i < children.Count; i++)
            children[i].RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal override void DestroyNow()
    {
        if (isDestroyed || destroying)
            return;
        destroying = true;
        destroyPending = true;
        // Hooks may attach components or children while the object goes; they go too.
        while (components.Count > 0)
            components[0].DestroyNow();
        while (children.Count > 0)
            children[0].DestroyNow();
        if (Parent is null)
            World.Roots.Remove(this);
        else
            Parent.children.Remove(this);
        isDestroyed = true;
        activeInHierarchy = false;
    }

    /// <summary>The object's name.</summary>
    public override string ToString() => Name;
}
