namespace Vesta;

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
}
