/*
 * Holds one node of the scene: its components, its transform and its own active flag. Whether it
 * counts as active also depends on its ancestors, reached through the transform's parent. A new
 * component is registered with the engine at once but activated only if the object is active in
 * that wider sense, and SetActive reports only changes of that effective state.
 */
namespace Maelstra.Platform;

/// <summary>A named object in the scene: a transform, an active flag and a list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Persistent objects survive <see cref="Engine.UnloadScene"/>.</summary>
    public bool Persistent { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Asks upward to the root, so one inactive or destroyed ancestor makes this false for the
    /// whole subtree.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component.SceneObjectOrNull != null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObjectOrNull.Name}'");
        component.Attach(this);
        // Listed before the engine hears of it, so GetComponent already finds it while it is being
        // registered or activated.
        _components.Add(component);
        Engine.Register(component);
        if (ActiveInHierarchy)
            Engine.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, and T may be an interface.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own)
            return own;
        // Depth first: a child's whole subtree is searched before its next sibling, inactive
        // objects included.
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>() is { } found)
                return found;
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        // Under an inactive parent the flag changes but the effective state stays false, so the
        // engine is not called.
        if (wasActive != ActiveInHierarchy)
            Engine.ActivationChanged(this, ActiveInHierarchy);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
