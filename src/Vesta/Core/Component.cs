namespace Vesta;

/// <summary>A part of a scene object; created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject? sceneObject;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject =>
        sceneObject ?? throw new InvalidOperationException("A component is created only through AddComponent.");

    /// <summary>The first live component of type T on the same scene object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called right after the component joined its scene object.</summary>
    internal virtual void Attached()
    {
    }

    /// <summary>Runs the component's own destruction; behaviours add their hooks.</summary>
    internal virtual void Destroying()
    {
    }

    internal override void DestroyNow()
    {
        if (isDestroyed || destroying)
            return;
        destroying = true;
        destroyPending = true;
        Destroying();
        isDestroyed = true;
        sceneObject?.RemoveComponent(this);
    }
}
