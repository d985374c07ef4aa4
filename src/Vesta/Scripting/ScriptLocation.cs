namespace Vesta.Scripting;

/// <summary>A place in a module file: the file relative to the script folder, and the 1-based line and column.</summary>
public sealed record ScriptLocation(string File, int Line, int Column)
{
    /// <summary>"file:line:column", as editors and compilers name a place.</summary>
    public override string ToString() => $"{File}:{Line}:{Column}";
}
