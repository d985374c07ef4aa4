namespace Vesta;

/// <summary>A point in the scene's history: what was created after it can be destroyed together.</summary>
public readonly record struct SceneMark(long Serial);

/// <summary>Replaces the scene (main thread).</summary>
public static class Scenes
{
    /// <summary>Destroys every root object not kept across scenes (now, with their hooks), then runs <paramref name="build"/> to create the new scene.</summary>
    public static void Load(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        foreach (var root in World.Roots.ToArray())
            if (!root.keptAcrossScenes)
                root.DestroyNow();
        build();
    }

    /// <summary>The present moment, for <see cref="DestroyCreatedSince"/>.</summary>
    public static SceneMark Mark() => new(EngineObject.LastSerial);

    /// <summary>
    /// Destroys now, with their hooks, every scene object and component created after the mark,
    /// wherever they lie (kept across scenes or not); the objects from before it stay, with the
    /// components and children they had then.
    /// </summary>
    public static void DestroyCreatedSince(SceneMark mark)
    {
        foreach (var root in World.Roots.ToArray())
            DestroyCreatedSince(root, mark.Serial);
    }

    static void DestroyCreatedSince(SceneObject o, long serial)
    {
        if (o.serial > serial)
        {
            o.DestroyNow();
            return;
        }
        foreach (var component in o.Components.ToArray())
            if (component.serial > serial)
                component.DestroyNow();
        foreach (var child in o.Children.ToArray())
            DestroyCreatedSince(child, serial);
    }
}
