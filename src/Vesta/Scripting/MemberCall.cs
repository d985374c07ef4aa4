using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// Runs generated wrapper functions so that every failure of the called member reaches the script
/// as the shell-failure text, while argument mismatches keep their own text, and the script
/// buffers the member got copies of hold what it wrote into them.
/// </summary>
internal static class MemberCall
{
    public static void Invoke(ScriptMethod method, ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result)
    {
        var mark = LentBytes.Mark;
        try
        {
            method(env, self, in args, in result);
        }
        catch (Exception e) when (e is not ScriptArgumentException)
        {
            throw ShellFailureException.Report(e);
        }
        finally
        {
            LentBytes.Return(mark);
        }
    }

    public static void Get(ScriptGetter getter, ScriptEnvironment env, object? self, in V8FastResult result)
    {
        try
        {
            getter(env, self, in result);
        }
        catch (Exception e) when (e is not ScriptArgumentException)
        {
            throw ShellFailureException.Report(e);
        }
    }

    public static void Set(ScriptSetter setter, ScriptEnvironment env, object? self, in V8FastArg value)
    {
        var mark = LentBytes.Mark;
        try
        {
            setter(env, self, in value);
        }
        catch (Exception e) when (e is not ScriptArgumentException)
        {
            throw ShellFailureException.Report(e);
        }
        finally
        {
            LentBytes.Return(mark);
        }
    }

    public static void Construct(ScriptConstructor constructor, ScriptEnvironment env, in V8FastArgs args, in V8FastResult result)
    {
        var mark = LentBytes.Mark;
        try
        {
            env.Construct(constructor, in args, in result);
        }
        catch (Exception e) when (e is not ScriptArgumentException)
        {
            throw ShellFailureException.Report(e);
        }
        finally
        {
            LentBytes.Return(mark);
        }
    }
}
