namespace Scripting.Tests;

/// <summary>A test that needs the TypeScript compiler that .ci/run installs; it skips, saying why, without it.</summary>
public sealed class TypeScriptFactAttribute : FactAttribute
{
    public TypeScriptFactAttribute()
    {
        if (!File.Exists(TypeScript.Compiler))
        {
            Skip = $"no TypeScript compiler at {TypeScript.Compiler}: .ci/run installs it";
        }
    }
}
