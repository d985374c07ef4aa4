using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.ClearScript;
using Microsoft.ClearScript.JavaScript;
using Microsoft.ClearScript.V8;
using Microsoft.ClearScript.V8.FastProxy;

namespace Vesta.Scripting;

/// <summary>
/// The one JavaScript environment of the app, over V8 (main thread only). Creation runs the
/// registry's registration, opens the debugger when a port is given, and loads the start-up
/// modules through the loader; afterwards scripts <c>require</c> modules through the same loader,
/// reach shell types through the module <see cref="TypesModule"/>, and the shell evaluates code,
/// converts script functions to callbacks and ticks the environment once per frame.
/// </summary>
public sealed class ScriptEnvironment : IDisposable
{
    /// <summary>The module whose exports are the registered types, by bare name and by namespace path.</summary>
    public const string TypesModule = "shell";

    /// <summary>The module of the environment's own services (<c>onFrame</c>, <c>offFrame</c>).</summary>
    public const string ServicesModule = "vesta";

    // MiB of the script engine's young generation (its default is 16 or more).
    private const int YoungGenerationMiB = 1;

    /// <summary>
    /// The start-up modules, in load order, as the loader names them: the module system, the
    /// per-frame work, the console, the timers and the text encoding.
    /// </summary>
    public static readonly IReadOnlyList<string> StartupModules =
        ["vesta/require.js", "vesta/frame.js", "vesta/console.js", "vesta/timers.js", "vesta/text.js"];

    /// <summary>
    /// The source text of a start-up module (one of <see cref="StartupModules"/>), for the tools that
    /// encrypt it into a script folder. The environment itself reads start-up modules only through its loader.
    /// </summary>
    public static string StartupModuleSource(string name)
    {
        using var stream = typeof(ScriptEnvironment).Assembly.GetManifestResourceStream(name)
            ?? throw new ArgumentException($"{name} is not a start-up module", nameof(name));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The runtimes that hold a debugger, by port, for the life of the process. An environment made
    // after another one closed (a development run reloading its scripts) runs on the same runtime,
    // so an attached debugger stays attached across the reload and its breakpoints bind in the new
    // scripts; a runtime of its own would close the debugger's connection with every reload.
    private static readonly Dictionary<int, V8Runtime> DebugRuntimes = new();

    // V8 compiles hot functions on worker threads, which the binding schedules for it. A compile
    // queued there sometimes waits until the next one is queued, so a function that gets hot on its
    // own (the batched per-frame dispatch does: one call a frame) ran unoptimized, five to ten times
    // slower, for the whole life of some processes and not of others. On the main thread a compile
    // runs when it is asked for. The frame times measured the same either way; the start to the
    // game's main takes about 40 ms longer (383 against 342 ms headless), the price of the same
    // speed in every process. It must be set before the first engine of the process starts.
    static ScriptEnvironment()
    {
        V8Settings.GlobalFlags |= V8GlobalFlags.DisableBackgroundWork;
    }

    private readonly V8ScriptEngine engine;
    private readonly IScriptLoader loader;
    private readonly NamespaceObject types;
    private readonly Dictionary<Type, (string ScriptName, Func<TypeRegistration> Factory)> typeLoaders = new();
    private readonly Dictionary<Type, TypeRegistration> registrations = new();
    private readonly Dictionary<Type, TypeObject> typeObjects = new();
    private readonly Dictionary<Type, NativeObjectOperations> operations = new();
    private readonly ConditionalWeakTable<object, NativeObject> handles = new();
    private readonly Dictionary<Type, Func<ScriptFunction, Delegate>> callbackShapes = new();
    private static readonly ConditionalWeakTable<Delegate, ScriptFunction> ScriptCallbacks = new();
    private readonly Dictionary<(int FunctionId, Type Shape), WeakReference<Delegate>> callbacks = new();
    private readonly ScriptObject functionId;
    private int callbacksPruneAt = 256;
    private readonly ConditionalWeakTable<IDisposable, object?> constructed = new();
    private int constructing;
    private readonly ScriptObject frameApi;
    private readonly ScriptObject tickFunction;
    private readonly ScriptObject newArrayBuffer;
    private readonly ScriptObject evaluateLine;
    private readonly ScriptObject stringMapText;
    private readonly ValueHandles valueHandles;
    // Script functions the shell holds, by number. Held here as well, they stay reachable until the
    // tick has released them: the binding finalizes an unreachable one itself, and a release
    // racing with that finalization freed the native handle under the tick and crashed the app.
    private readonly Dictionary<int, ScriptObject> heldFunctions = new();
    private readonly ConcurrentQueue<int> released = new();
    private int lastHeld;

    /// <summary>
    /// Creates the environment. <paramref name="debugPort"/> is -1 for no debugger, otherwise the
    /// loopback TCP port of V8's DevTools endpoint. Fails with "can not find " and the file name
    /// when a start-up module is missing.
    /// </summary>
    public ScriptEnvironment(IScriptLoader loader, int debugPort, ScriptRegistration? registration = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (debugPort != -1 && debugPort is < 1 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(debugPort), debugPort, "a debugger port is 1 to 65535, or -1 for none");
        }

        this.loader = loader;
        DebugPort = debugPort;
        Timers = new TimerQueue(this);
        types = new NamespaceObject(this, "");
        RegisterCallbackShape(Scripting.ScriptCallbacks.Action());
        registration?.Invoke(this);

        // Without the remote-debugging flag V8's DevTools endpoint listens on loopback only.
        var flags = V8ScriptEngineFlags.EnableDateTimeConversion;
        if (debugPort != -1)
        {
            flags |= V8ScriptEngineFlags.EnableDebugging;
        }

        // A small young generation: the script engine then collects short-lived objects, the proxies
        // of value handles among them, every frame or so instead of every few hundred frames, so
        // those handles come back for reuse before many pile up on either side.
        var constraints = new V8RuntimeConstraints { MaxNewSpaceSize = YoungGenerationMiB };
        engine = debugPort == -1
            ? new V8ScriptEngine("brackenFold", constraints, flags)
            : DebugRuntimeFor(debugPort, constraints).CreateScriptEngine("brackenFold", flags, debugPort);
        try
        {
            var host = new ModuleHost(this, loader);
            var require = (ScriptObject)LoadStartupModule(StartupModules[0]).InvokeAsFunction(host);
            engine.Global.SetProperty("require", require);
            frameApi = (ScriptObject)LoadStartupModule(StartupModules[1]).InvokeAsFunction(host);
            var consoleApi = (ScriptObject)LoadStartupModule(StartupModules[2]).InvokeAsFunction(host);
            var timersApi = (ScriptObject)LoadStartupModule(StartupModules[3]).InvokeAsFunction(host);
            LoadStartupModule(StartupModules[4]).InvokeAsFunction(host);
            // Functions read with GetProperty are re-resolved on every call (over 100 µs each);
            // ones returned from a call are not, so the shell takes them through this helper.
            var member = (ScriptObject)engine.Evaluate("(function (target, name) { return target[name]; })");
            ScriptObject Function(ScriptObject target, string name) => (ScriptObject)member.InvokeAsFunction(target, name);
            tickFunction = Function(frameApi, "tick");
            Timers.Attach(Function(timersApi, "runNext"));
            newArrayBuffer = (ScriptObject)engine.Evaluate("(function (size) { return new ArrayBuffer(size); })");
            // A developer's line runs in the global scope (an indirect eval), so what it declares stays.
            evaluateLine = (ScriptObject)((ScriptObject)engine.Evaluate("(function (describe) { return function (code) { return describe((0, eval)(code)); }; })"))
                .InvokeAsFunction(Function(consoleApi, "describe"));
            // A plain object whose members are all strings, as JSON text (one call, one string); null for anything else.
            stringMapText = (ScriptObject)engine.Evaluate(
                "(function (o) { const p = Object.getPrototypeOf(o); if (p !== Object.prototype && p !== null) return null; for (const k of Object.keys(o)) { if (typeof o[k] !== 'string') return null; } return JSON.stringify(o); })");
            functionId = (ScriptObject)engine.Evaluate(
                "(() => { const ids = new WeakMap(); let next = 1; return function (f) { let id = ids.get(f); if (id === undefined) { id = next++; ids.set(f, id); } return id; }; })()");
            Frames = new FrameSlots(this, frameApi, Function(frameApi, "setSlot"), Function(frameApi, "run"));
            // Holds the proxies of value handles weakly, so the shell learns which ones no script reaches.
            var tracker = (ScriptObject)engine.Evaluate("""
                (() => {
                    let refs = [];
                    return {
                        track(...handles) { for (const h of handles) refs.push(new WeakRef(h)); },
                        sweep(out) {
                            let kept = 0, collected = 0;
                            for (let i = 0; i < refs.length; i++) {
                                const r = refs[i];
                                if (r.deref() === undefined) out[collected++] = i; else refs[kept++] = r;
                            }
                            refs.length = kept;
                            return collected;
                        },
                        indexBuffer(length) { return new Int32Array(length); },
                    };
                })()
                """);
            valueHandles = new ValueHandles(Function(tracker, "track"), Function(tracker, "sweep"), Function(tracker, "indexBuffer"), GetOperations);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts V8 on a worker thread (loads its library, sets up its platform, makes and drops one
    /// engine), so that the first environment, made later on the main thread, starts sooner. Call it
    /// early; what fails here fails again, and is reported, when the environment is made. The
    /// returned task never fails; a process must not end before it has, since V8 torn down halfway
    /// through its start can crash the exit.
    /// </summary>
    public static Task Preload() => Task.Run(() =>
    {
        try
        {
            using var warm = new V8ScriptEngine(V8ScriptEngineFlags.EnableDateTimeConversion);
            warm.Evaluate("0");
        }
        catch (Exception)
        {
            // Reported by the environment that needs V8, with the boot's context.
        }
    });

    /// <summary>The debugger port, or -1 when no debugger is open.</summary>
    public int DebugPort { get; }

    /// <summary>The batched per-frame script calls.</summary>
    public FrameSlots Frames { get; }

    /// <summary>The V8 engine underneath, for the shell's own tools (tests, benchmarks).</summary>
    public V8ScriptEngine Engine => engine;

    /// <summary>
    /// Called with every failure of per-frame script work; by default it goes where the engine's
    /// hook failures go (<see cref="Vesta.Engine.HookFailed"/>, then the log at exception level).
    /// </summary>
    public Action<Exception> FailureHandler { get; set; } = e => Vesta.Engine.ReportHookFailure(e, "per-frame script work");

    /// <summary>
    /// Adds a lazy type loader: <paramref name="factory"/> runs the first time a script touches the
    /// type. The type is reachable in <see cref="TypesModule"/> by its namespace path and, when
    /// <paramref name="bareName"/> is set and no earlier type took the name, by its bare name.
    /// </summary>
    public void AddTypeLoader(Type type, Func<TypeRegistration> factory, bool bareName = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        var scriptName = ScriptNameOf(type);
        typeLoaders.Add(type, (scriptName, factory));
        var ns = types;
        foreach (var part in (type.Namespace ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            ns = ns.GetOrAddNamespace(part);
        }

        ns.TryAddType(scriptName, type);
        if (bareName)
        {
            types.TryAddType(scriptName, type);
        }
    }

    /// <summary>True once a script (or the shell) touched the type and its registration was built.</summary>
    public bool IsTypeLoaded(Type type) => registrations.ContainsKey(type);

    /// <summary>Lets script functions become callbacks of <typeparamref name="TDelegate"/>, made by <paramref name="factory"/>.</summary>
    public void RegisterCallbackShape<TDelegate>(Func<ScriptFunction, TDelegate> factory)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(factory);
        callbackShapes[typeof(TDelegate)] = factory;
    }

    /// <summary>True when script functions can become callbacks of <paramref name="shape"/>.</summary>
    public bool HasCallbackShape(Type shape) => callbackShapes.ContainsKey(shape);

    /// <summary>
    /// Evaluates <paramref name="code"/> under the chunk name and converts its value to
    /// <typeparamref name="T"/>: null for null or undefined; a <see cref="ScriptError"/> carrying
    /// the script's error text when the code throws.
    /// </summary>
    public T? Evaluate<T>(string code, string chunkName)
    {
        var value = EvaluateRaw(code, chunkName);
        return ScriptValues.FromScript<T>(this, value);
    }

    /// <summary>
    /// Evaluates a line a developer typed, in the global scope (what it declares stays for the
    /// next line), and describes its value as the console describes values: strings quoted,
    /// objects as compact JSON, shell objects by name. A <see cref="ScriptError"/> when it throws.
    /// </summary>
    public string EvaluateLine(string code)
    {
        // The call itself does nothing once disposed; a line typed then must not read as "undefined".
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        return Call(evaluateLine, [code]) as string ?? "undefined";
    }

    /// <summary>
    /// The per-frame work: releases script functions the shell no longer holds, takes back the
    /// value handles no script reaches any more, runs the timers that are due and calls the
    /// handlers scripts added with <c>require('vesta').onFrame</c>. A disposed environment does
    /// nothing: its timers never fire.
    /// </summary>
    public void Tick()
    {
        if (IsDisposed)
        {
            return;
        }

        while (released.TryDequeue(out var held))
        {
            if (heldFunctions.Remove(held, out var function))
            {
                function.Dispose();
            }
        }

        valueHandles.Maintain();
        Timers.RunDue(TimerQueue.Now);
        Call(tickFunction, []);
    }

    /// <summary>Value handles a script may still reach, and ones waiting to be reused.</summary>
    public (int Outstanding, int Free) ValueHandleCounts => (valueHandles.Outstanding, valueHandles.Free);

    /// <summary>
    /// The native handle scripts see for <paramref name="target"/>: the same handle every time for
    /// the same object; for a value (a boxed struct) a handle of its own, reused once no script reaches it.
    /// </summary>
    public NativeObject Wrap(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            return valueHandles.Issue(target);
        }

        if (constructing > 0 && target is IDisposable owned)
        {
            constructed.AddOrUpdate(owned, null);
        }

        return handles.GetValue(target, t => new NativeObject(t, GetOperations(t.GetType())));
    }

    /// <summary>
    /// The script form of a shell value: text, booleans and 32-bit numbers as they are, 64-bit
    /// integers as big integers, enumerations as numbers, callbacks made from script functions as
    /// those functions, byte buffers as ArrayBuffers, registered types as their type objects, and
    /// every other object as its native handle.
    /// </summary>
    public object? ToScript(object? value) => value switch
    {
        null => null,
        string or bool or int or double or float or uint or short or ushort or byte or sbyte or BigInteger or DateTime => value,
        long l => new BigInteger(l),
        ulong ul => new BigInteger(ul),
        Enum e => NumberOf(e),
        ScriptObject or IV8FastHostObject => value,
        Delegate d when ScriptCallbacks.TryGetValue(d, out var function) && function.Environment == this => function.Function,
        ScriptByteBuffer buffer => ToArrayBuffer(buffer),
        Type t when typeLoaders.ContainsKey(t) => GetTypeObject(t),
        _ => Wrap(value),
    };

    /// <summary>
    /// The number scripts see for an enumeration value. A boxed enumeration unboxes as its
    /// underlying integer, so reading it allocates nothing (the converters box it once more).
    /// </summary>
    internal static int NumberOf(Enum value) => Type.GetTypeCode(value.GetType()) switch
    {
        TypeCode.SByte => (sbyte)(object)value,
        TypeCode.Byte => (byte)(object)value,
        TypeCode.Int16 => (short)(object)value,
        TypeCode.UInt16 => (ushort)(object)value,
        TypeCode.Int32 => (int)(object)value,
        TypeCode.UInt32 => checked((int)(uint)(object)value),
        TypeCode.Int64 => checked((int)(long)(object)value),
        _ => checked((int)(ulong)(object)value),
    };

    /// <summary>
    /// Converts a script function to a callback of <paramref name="shape"/>, which must be
    /// registered. While the shell holds it, the same function gives the same callback, so one
    /// added to an event can be removed with the same function.
    /// </summary>
    public Delegate ToCallback(Type shape, ScriptObject function)
    {
        if (!callbackShapes.TryGetValue(shape, out var factory))
        {
            throw new InvalidOperationException($"no callback shape is registered for {shape.Name}");
        }

        var key = (Convert.ToInt32(Call(functionId, [function]), System.Globalization.CultureInfo.InvariantCulture), shape);
        if (callbacks.TryGetValue(key, out var known) && known.TryGetTarget(out var existing))
        {
            return existing;
        }

        var holder = new ScriptFunction(this, function);
        var callback = factory(holder);
        ScriptCallbacks.AddOrUpdate(callback, holder);
        callbacks[key] = new WeakReference<Delegate>(callback);
        if (callbacks.Count > callbacksPruneAt)
        {
            PruneCallbacks();
        }

        return callback;
    }

    /// <summary>The script function a callback was made from (in any environment), if it was made from one.</summary>
    public static ScriptFunction? ScriptFunctionOf(Delegate? callback) =>
        callback is not null && ScriptCallbacks.TryGetValue(callback, out var function) ? function : null;

    /// <summary>The script object for a shell type registered here (built on first use).</summary>
    public TypeObject GetTypeObject(Type type)
    {
        if (!typeObjects.TryGetValue(type, out var typeObject))
        {
            typeObject = new TypeObject(this, type, typeLoaders[type].ScriptName, GetRegistration(type)!);
            typeObjects.Add(type, typeObject);
        }

        return typeObject;
    }

    /// <summary>True once the environment was disposed: its callbacks do nothing any more and its timers never fire.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Tears the environment down: disposes what scripts constructed that holds resources (for
    /// example the game-server clients they opened), then the V8 engine, and with it every
    /// pending timer and per-frame handler. Afterwards the callbacks made from its functions do
    /// nothing, and evaluating fails. A new environment can be created afterwards; with the same
    /// debugger port it keeps the debugger (its port stays open for the life of the process).
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var (owned, _) in constructed)
        {
            try
            {
                owned.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        constructed.Clear();
        heldFunctions.Clear();
        engine.Dispose();
    }

    /// <summary>A new string map of a plain script object's members, or null when it is not a plain object of strings.</summary>
    internal Dictionary<string, string>? ToStringMap(ScriptObject value) =>
        Call(stringMapText, [value]) is string json
            ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(json)
            : null;

    internal object? Call(ScriptObject function, object?[] args)
    {
        if (IsDisposed)
        {
            return null;
        }

        try
        {
            return function.InvokeAsFunction(args);
        }
        catch (ScriptEngineException e)
        {
            throw ToScriptError(e);
        }
    }

    /// <summary>Keeps a script function the shell holds until <see cref="Release"/>; main thread.</summary>
    internal int Hold(ScriptObject function)
    {
        heldFunctions.Add(++lastHeld, function);
        return lastHeld;
    }

    /// <summary>Has the next tick release a held function; any thread (finalizers call it). A disposed environment has released everything.</summary>
    internal void Release(int held)
    {
        if (!IsDisposed)
        {
            released.Enqueue(held);
        }
    }

    internal object? EvaluateRaw(string code, string documentName)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        try
        {
            return engine.Evaluate(DocumentFor(documentName), code);
        }
        catch (ScriptEngineException e)
        {
            throw ToScriptError(e);
        }
    }

    internal object? GetBuiltinModule(string id) => id switch
    {
        TypesModule => types,
        ServicesModule => frameApi,
        _ => null,
    };

    /// <summary>The script timers' due time, which <see cref="Tick"/> checks.</summary>
    internal TimerQueue Timers { get; }

    /// <summary>The module files compiled so far, to read script stacks as places in them.</summary>
    internal ModuleFiles Modules { get; } = new(ModuleHost.BodyPrefix.Length);

    internal void ReportScriptFailure(object? error)
    {
        var script = error as ScriptObject;
        var text = script is not null ? Convert.ToString(script.InvokeMethod("toString")) ?? "Error" : Convert.ToString(error) ?? "Error";
        var stack = script?.GetProperty("stack") is string s ? s : text;
        var load = script?.GetProperty("hostException") is Exception host ? ModuleLoadException.In(host) : null;
        FailureHandler(load is null
            ? new ScriptError(text, stack, Modules.Locate(stack))
            : new ScriptError(load.Error.ErrorText, stack, load.Error.Location));
    }

    /// <summary>Runs a script's <c>new</c> of a shell type: what it makes is the script's, and goes with the environment.</summary>
    internal void Construct(ScriptConstructor constructor, in V8FastArgs args, in V8FastResult result)
    {
        constructing++;
        try
        {
            constructor(this, in args, in result);
        }
        finally
        {
            constructing--;
        }
    }

    private static V8Runtime DebugRuntimeFor(int port, V8RuntimeConstraints constraints)
    {
        lock (DebugRuntimes)
        {
            if (!DebugRuntimes.TryGetValue(port, out var runtime))
            {
                runtime = new V8Runtime("brackenFold", constraints, V8RuntimeFlags.EnableDebugging, port);
                DebugRuntimes.Add(port, runtime);
            }

            return runtime;
        }
    }

    private static DocumentInfo DocumentFor(string name) =>
        Path.IsPathFullyQualified(name) ? new DocumentInfo(new Uri(name)) : new DocumentInfo(name);

    // A module that failed to compile names its own place and text; any other error the first
    // frame of its stack that lies in a module file.
    private ScriptError ToScriptError(ScriptEngineException e)
    {
        var stack = string.IsNullOrEmpty(e.ErrorDetails) ? e.Message : e.ErrorDetails;
        return ModuleLoadException.In(e) is { } load
            ? new ScriptError(load.Error.ErrorText, stack, load.Error.Location, e)
            : new ScriptError(e.Message, stack, Modules.Locate(stack), e);
    }

    internal static string ScriptNameOf(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    private void PruneCallbacks()
    {
        foreach (var (key, callback) in callbacks.ToList())
        {
            if (!callback.TryGetTarget(out _))
            {
                callbacks.Remove(key);
            }
        }

        callbacksPruneAt = Math.Max(256, callbacks.Count * 2);
    }

    private ScriptObject LoadStartupModule(string name)
    {
        if (!loader.FileExists(name))
        {
            throw new FileNotFoundException("can not find " + name, name);
        }

        var text = loader.ReadFile(name, out var debugpath);
        return (ScriptObject)EvaluateRaw(text, debugpath)!;
    }

    private ScriptObject ToArrayBuffer(ScriptByteBuffer buffer)
    {
        var arrayBuffer = (ScriptObject)Call(newArrayBuffer, [buffer.Length])!;
        ((IArrayBuffer)arrayBuffer).WriteBytes(buffer.Bytes, 0, (ulong)buffer.Length, 0);
        return arrayBuffer;
    }

    private TypeRegistration? GetRegistration(Type type)
    {
        if (registrations.TryGetValue(type, out var registration))
        {
            return registration;
        }

        if (!typeLoaders.TryGetValue(type, out var loaderEntry))
        {
            return null;
        }

        registration = loaderEntry.Factory();
        registrations.Add(type, registration);
        return registration;
    }

    private NativeObjectOperations GetOperations(Type runtimeType)
    {
        if (operations.TryGetValue(runtimeType, out var ops))
        {
            return ops;
        }

        var chain = new List<TypeRegistration>();
        string? friendlyName = null;
        for (var t = runtimeType; t is not null; t = t.BaseType)
        {
            if (GetRegistration(t) is { } registration)
            {
                chain.Add(registration);
                friendlyName ??= typeLoaders[t].ScriptName;
            }
        }

        foreach (var face in runtimeType.GetInterfaces())
        {
            if (GetRegistration(face) is { } registration)
            {
                chain.Add(registration);
                friendlyName ??= typeLoaders[face].ScriptName;
            }
        }

        ops = new NativeObjectOperations(this, friendlyName ?? runtimeType.Name, chain);
        operations.Add(runtimeType, ops);
        return ops;
    }
}
