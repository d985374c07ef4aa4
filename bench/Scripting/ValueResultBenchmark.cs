using BenchmarkDotNet.Attributes;
using Microsoft.ClearScript;
using Microsoft.ClearScript.V8.FastProxy;
using Vesta.Scripting;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// A script taking a value-type result from the shell and reading it, 100 times a frame, then the
/// environment's per-frame tick; figures are per call. Through the registry (a Vector2 from its
/// constructor, then its X), against a bare fast-proxy method returning the same X as a number,
/// and against a bare fast-proxy method returning a new fast host object per result, the shape the
/// registry's value results had before their handles were reused. All run in one V8 engine.
/// </summary>
[MemoryDiagnoser(false)]
public class ValueResultBenchmark
{
    private const int Calls = 100;

    private RegistryEnvironment environment = null!;
    private ScriptEnvironment env = null!;
    private ScriptObject viaRegistry = null!;
    private ScriptObject viaBareNumber = null!;
    private ScriptObject viaFreshHandle = null!;

    [GlobalSetup]
    public void Setup()
    {
        environment = new RegistryEnvironment();
        env = environment.Env;
        env.Engine.AddHostObject("bare", new BareVectors());
        viaRegistry = Loop("const make = (x, y) => new (require('shell').System.Numerics.Vector2)(x, y);", "make(i, 2).X");
        viaBareNumber = Loop("const make = bare.x;", "make(i, 2)");
        viaFreshHandle = Loop("const make = bare.vector;", "make(i, 2).X");
        const double expected = Calls * (Calls - 1) / 2.0;
        foreach (var loop in new[] { viaRegistry, viaBareNumber, viaFreshHandle })
        {
            if (Convert.ToDouble(loop.InvokeAsFunction(), System.Globalization.CultureInfo.InvariantCulture) != expected)
            {
                throw new InvalidOperationException("a loop did not read back the values it made");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => environment.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "bare FastProxy method, number result")]
    public object BareNumber() => Frame(viaBareNumber);

    [Benchmark(OperationsPerInvoke = Calls, Description = "registry wrapper, Vector2 result")]
    public object Registry() => Frame(viaRegistry);

    [Benchmark(OperationsPerInvoke = Calls, Description = "bare FastProxy, new host object per result")]
    public object FreshHandle() => Frame(viaFreshHandle);

    private object Frame(ScriptObject loop)
    {
        var sum = loop.InvokeAsFunction();
        env.Tick();
        return sum;
    }

    private ScriptObject Loop(string setup, string call) => env.Evaluate<ScriptObject>($$"""
        (() => {
            {{setup}}
            return () => {
                let sum = 0;
                for (let i = 0; i < {{Calls}}; i++) { sum += {{call}}; }
                return sum;
            };
        })()
        """, "bench")!;

    /// <summary>Hand-written fast host methods: the X of (x, y) as a number, or a new vector object.</summary>
    private sealed class BareVectors : V8FastHostObject<BareVectors>
    {
        static BareVectors()
        {
            Configure(config =>
            {
                config.AddMethodGetter("x", (BareVectors self, in V8FastArgs args, in V8FastResult result) =>
                    result.Set(new System.Numerics.Vector2((float)args.GetDouble(0), (float)args.GetDouble(1)).X));
                config.AddMethodGetter("vector", (BareVectors self, in V8FastArgs args, in V8FastResult result) =>
                    result.Set(new BareVector(new System.Numerics.Vector2((float)args.GetDouble(0), (float)args.GetDouble(1)))));
            });
        }
    }

    /// <summary>A vector handed to scripts as a fast host object of its own, one per result.</summary>
    private sealed class BareVector : V8FastHostObject<BareVector>
    {
        private readonly System.Numerics.Vector2 value;

        static BareVector()
        {
            Configure(config => config.AddPropertyGetter("X", (BareVector self, in V8FastResult result) => result.Set(self.value.X)));
        }

        public BareVector(System.Numerics.Vector2 value)
        {
            this.value = value;
        }
    }
}
