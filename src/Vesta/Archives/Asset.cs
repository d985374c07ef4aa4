namespace Vesta.Archives;

/// <summary>A named asset taken from an archive; an engine object, so a destroyed asset counts as absent.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>Makes an asset with its name inside the archive.</summary>
    protected Asset(string name)
    {
        Name = name;
    }

    /// <summary>The asset's name inside its archive.</summary>
    public string Name { get; }

    /// <summary>Assets hold no scene state: destroying one only marks it.</summary>
    internal override void DestroyNow()
    {
        isDestroyed = true;
    }
}
