/*
 * Measures what a script pays to call one host method by three routes. Setup exposes the same
 * facade to one engine in different ways and compiles an identical script loop for each, differing
 * only in the receiver expression. Each benchmark then invokes its ready-made loop once, so a
 * figure covers 1,000 calls and a single entry into the engine.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.ClearScript;
using Microsoft.ClearScript.V8.FastProxy;
using Vesta.Scripting;

namespace BrackenFold.Bench.Scripting;

/// <summary>
/// A script loop calling a cheap shell member (<c>Facade.HasCommand</c>) 1,000 times: through its
/// generated registry wrapper, through a hand-written fast host method doing the same work, and
/// through ClearScript's reflection-based host object. All three run in the same V8 engine.
/// </summary>
[MemoryDiagnoser(false)]
public class HostCallBenchmark
{
    private const int Calls = 1000;

    private RegistryEnvironment environment = null!;
    private ScriptEnvironment env = null!;
    private ScriptObject viaRegistry = null!;
    private ScriptObject viaBareFastProxy = null!;
    private ScriptObject viaReflection = null!;

    [GlobalSetup]
    public void Setup()
    {
        environment = new RegistryEnvironment();
        env = environment.Env;
        var facade = AppFacade.Instance;
        env.Engine.AddHostObject("bareFacade", new BareFacade(facade));
        env.Engine.AddHostObject("reflectedFacade", HostItemFlags.None, facade);
        viaRegistry = Loop("require('shell').AppFacade.Instance");
        viaBareFastProxy = Loop("bareFacade");
        viaReflection = Loop("reflectedFacade");
        // Runs each loop once before measuring, so a receiver that does not find the command fails
        // here instead of timing the wrong work. Equals compares boxed values, so the script's
        // count must come back as an int equal to 1000.
        foreach (var loop in new[] { viaRegistry, viaBareFastProxy, viaReflection })
        {
            if (!Equals(loop.InvokeAsFunction(), Calls))
            {
                throw new InvalidOperationException("a loop did not see the registered command");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => environment.Dispose();

    [Benchmark(Baseline = true, Description = "bare FastProxy method")]
    public object BareFastProxy() => viaBareFastProxy.InvokeAsFunction();

    [Benchmark(Description = "registry wrapper")]
    public object Registry() => viaRegistry.InvokeAsFunction();

    [Benchmark(Description = "reflection host object")]
    public object Reflection() => viaReflection.InvokeAsFunction();

    /// <summary>
    /// Returns the inner function; the receiver is resolved once in the outer one, so the require
    /// call stays out of the timed loop. With "bareFacade" the second script line becomes const
    /// facade = bareFacade.
    /// </summary>
    private ScriptObject Loop(string receiver) => env.Evaluate<ScriptObject>($$"""
        (() => {
            const facade = {{receiver}};
            return () => {
                let found = 0;
                for (let i = 0; i < {{Calls}}; i++) { if (facade.HasCommand('StartUp')) found++; }
                return found;
            };
        })()
        """, "bench")!;

    /// <summary>The same member as a hand-written fast host method.</summary>
    private sealed class BareFacade : V8FastHostObject<BareFacade>
    {
        private readonly Facade facade;

        /// <summary>
        /// Configuration belongs to the type, so it runs once, before the first instance is
        /// created. The callback gets its instance as self, which lets one configuration serve any
        /// instance.
        /// </summary>
        static BareFacade()
        {
            Configure(config => config.AddMethodGetter("HasCommand", (BareFacade self, in V8FastArgs args, in V8FastResult result) =>
                result.Set(self.facade.HasCommand(args.GetString(0)))));
        }

        public BareFacade(Facade facade)
        {
            this.facade = facade;
        }
    }
}
