namespace Vesta.Scripting;

/// <summary>Raised in the calling script when no overload or constructor matches its arguments.</summary>
public sealed class ScriptArgumentException : Exception
{
    /// <summary>The text "invalid arguments to " followed by <paramref name="memberName"/>.</summary>
    public ScriptArgumentException(string memberName)
        : base("invalid arguments to " + memberName)
    {
    }

    /// <summary>The failure for a member that no overload of matched.</summary>
    public static ScriptArgumentException ForMember(string memberName) => new(memberName);

    /// <summary>The failure for a type that no constructor matched or that cannot be constructed.</summary>
    public static ScriptArgumentException ForConstructor(string typeName) => new(typeName + " constructor");
}
