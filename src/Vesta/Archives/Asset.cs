namespace Vesta.Archives;

/// <summary>A named asset taken from an archive.</summary>
public abstract class Asset
{
    /// <summary>Makes an asset with its name inside the archive.</summary>
    protected Asset(string name)
    {
        Name = name;
    }

    /// <summary>The asset's name inside its archive.</summary>
    public string Name { get; }
}
