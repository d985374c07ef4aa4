/*
 * Exercises how a ScriptEnvironment exposes .NET types to JavaScript: argument and result
 * conversion, type loading on first use, reuse of value handles and release of script functions.
 * PointRegistration and ProbeRegistration describe two small types by hand, and Create hands them
 * to a new environment as loaders. The tests reach the types through require('shell') in evaluated
 * script and compare what comes back. The two lifetime tests also combine Tick with garbage
 * collection, since the release they check depends on both.
 */
using System.Runtime.CompilerServices;
using Microsoft.ClearScript.V8.FastProxy;
using Vesta.Scripting;

namespace Scripting.Tests;

/// <summary>The environment's side of the registry, with a hand-written registration for a small type.</summary>
public class BindingRuntimeTests
{
    public sealed class Probe
    {
        public long Total;

        /// <summary>
        /// Holds a delegate made from a script function. While it is set the function must stay
        /// alive; clearing it lets a later Tick release the function.
        /// </summary>
        public Action? Held;

        /// <summary>
        /// Keeps a script argument after the call that passed it has ended, to show that the value
        /// doesn't change when handles are reused.
        /// </summary>
        public object? Kept;

        /// <summary>
        /// Counts across the whole process, so its value depends on which tests ran before; the
        /// script checks its type and not its number.
        /// </summary>
        public static int Made;

        public Probe()
        {
            Made++;
        }
    }

    /// <summary>
    /// A value type, so it is boxed on its way to script. Record equality lets a test compare a
    /// kept copy with a new Point.
    /// </summary>
    public readonly record struct Point(double X, double Y);

    public enum Shade : byte
    {
        Light = 1,
        /// <summary>
        /// Fits the byte underneath but not a signed byte, so a conversion through a signed type
        /// would not give 200.
        /// </summary>
        Dark = 200,
    }

    /// <summary>
    /// The cast to object in the constructor boxes the point and picks the overload of Set that
    /// takes an object, where Sum and X pass a plain number.
    /// </summary>
    private static TypeRegistration PointRegistration() => new TypeRegistration(
            (ScriptEnvironment env, in V8FastArgs args, in V8FastResult result) =>
                ScriptResults.Set(env, in result, (object)new Point(ScriptArgs.Number(in args, 0), ScriptArgs.Number(in args, 1))))
        .Method("Sum", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
            ScriptResults.Set(env, in result, ((Point)self!).X + ((Point)self!).Y))
        .Property("X", false, (ScriptEnvironment env, object? self, in V8FastResult result) => ScriptResults.Set(env, in result, ((Point)self!).X), null);

    /// <summary>
    /// The callbacks get the target as self and cast it themselves. The flag after the name is true
    /// for Made, which reads a static field and ignores self.
    /// </summary>
    private static TypeRegistration ProbeRegistration() => new TypeRegistration(
            (ScriptEnvironment env, in V8FastArgs args, in V8FastResult result) => ScriptResults.Set(env, in result, (object)new Probe()))
        .Method("Echo", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
        {
            var buffer = ScriptArgs.Buffer(in args, 0)!;
            // Returns the same bytes with a length one shorter, so [5, 6, 7, 8] must reach the
            // script as 5,6,7. That shows the result follows the stated length and not the
            // array's.
            ScriptResults.Set(env, in result, (object)new ScriptByteBuffer(buffer.Bytes, buffer.Length - 1));
        })
        .Method("Add", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
        {
            // Adds in 64-bit integers and returns the running total as a long, which the script
            // sees as a BigInt.
            var probe = (Probe)self!;
            probe.Total += ScriptArgs.Int64(in args, 0);
            ScriptResults.Set(env, in result, probe.Total);
        })
        .Method("Keep", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
            ((Probe)self!).Kept = ScriptArgs.Any(in args, 0))
        .Method("Hold", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
            ((Probe)self!).Held = ScriptArgs.Callback<Action>(env, in args, 0))
        .Method("Read", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
            ScriptResults.Set(env, in result,
                (ScriptArgs.TryNumber(in args, 0, out var number) ? "number " + number.ToString(System.Globalization.CultureInfo.InvariantCulture) : "no number")
                + (ScriptArgs.TryEnum(in args, 0, out Shade shade) ? ", shade " + shade : ", no shade")))
        .Method("Shade", false, (ScriptEnvironment env, object? self, in V8FastArgs args, in V8FastResult result) =>
            ScriptResults.Set(env, in result, (object)ScriptArgs.Enum<Shade>(in args, 0)))
        .Property("Made", true, (ScriptEnvironment env, object? self, in V8FastResult result) => ScriptResults.Set(env, in result, Probe.Made), null);

    /// <summary>
    /// Probe and Point can also be reached by bare name. StringBuilder is left without one, and its
    /// registration has no constructor, for the tests of those two cases.
    /// </summary>
    private static ScriptEnvironment Create(ScriptFolder folder) => new(folder, -1, env =>
    {
        env.AddTypeLoader(typeof(Probe), ProbeRegistration, bareName: true);
        env.AddTypeLoader(typeof(Point), PointRegistration, bareName: true);
        env.AddTypeLoader(typeof(System.Text.StringBuilder), () => new TypeRegistration(null));
    });

    [Fact]
    public void ArrayBuffersCrossAsByteBuffersOfTheirLength()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);

        var echoed = env.Evaluate<string>("""
            (() => {
                const probe = new (require('shell').Probe)();
                const out = probe.Echo(new Uint8Array([5, 6, 7, 8]).buffer);
                return out instanceof ArrayBuffer ? Array.from(new Uint8Array(out)).join() : typeof out;
            })()
            """, "chunk");

        Assert.Equal("5,6,7", echoed);
    }

    [Fact]
    public void SixtyFourBitArgumentsAndResultsUseBigIntegers()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);

        // 9007199254740993 is 2^53 + 1, which a double can't hold: it would round to ...992 and
        // the total would end in 994. An ending of 995 shows the value stayed an integer. The
        // second call passes an ordinary number, which Int64 accepts too.
        var total = env.Evaluate<string>("(() => { const p = new (require('shell').Probe)(); p.Add(9007199254740993n); const t = p.Add(2); return typeof t + ' ' + t; })()", "chunk");

        Assert.Equal("bigint 9007199254740995", total);
    }

    /// <summary>
    /// BigInts, strings, null and undefined are turned down and not coerced. A fraction still reads
    /// as an enumeration with the fraction cut off, so 1.5 gives 1, which is Light.
    /// </summary>
    [Theory]
    [InlineData("200", "number 200, shade Dark")]
    [InlineData("1.5", "number 1.5, shade Light")]
    [InlineData("2n", "no number, no shade")]
    [InlineData("'1'", "no number, no shade")]
    [InlineData("null", "no number, no shade")]
    [InlineData("undefined", "no number, no shade")]
    public void NumberAndEnumerationParametersTakeNumbersOnly(string argument, string read)
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);

        Assert.Equal(read, env.Evaluate<string>($"new (require('shell').Probe)().Read({argument})", "chunk"));
    }

    [Fact]
    public void EnumerationResultsReachScriptsAsTheirNumbers()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);

        Assert.Equal("number 200", env.Evaluate<string>("(() => { const s = new (require('shell').Probe)().Shade(200); return typeof s + ' ' + s; })()", "chunk"));
    }

    [Fact]
    public void TypesAreReachedByNamespacePathAndBareNameAndBuiltOnFirstTouch()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);
        // Must come before the first script that touches Probe, as that touch runs the loader.
        Assert.False(env.IsTypeLoaded(typeof(Probe)));

        // Strict equality shows that both paths give the same constructor object, not two wrappers
        // of one type.
        Assert.True(env.Evaluate<bool>("require('shell').Probe === require('shell').Scripting.Tests.Probe && typeof require('shell').Probe.Made === 'number'", "chunk"));
        Assert.True(env.IsTypeLoaded(typeof(Probe)));
        Assert.Null(env.Evaluate<object>("require('shell').StringBuilder", "chunk"));
        Assert.Equal("invalid arguments to StringBuilder constructor",
            env.Evaluate<string>("(() => { try { new (require('shell').System.Text.StringBuilder)(); } catch (e) { return e.message; } })()", "chunk"));
    }

    [Fact]
    public void ValueHandlesAreReusedOnceNoScriptReachesThemAndHeldValuesStayWhatTheyWere()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);
        // The ten kept points stay reachable from script, and sumOfFirst is a method taken off its
        // object, so it must stay tied to kept[0]. The point given to Keep is held by .NET alone.
        // Each churn call creates 100 points and drops them.
        var probe = env.Evaluate<Probe>("""
            globalThis.Point = require('shell').Point;
            globalThis.kept = Array.from({ length: 10 }, (_, i) => new Point(i, 100));
            globalThis.sumOfFirst = kept[0].Sum;
            globalThis.probe = new (require('shell').Probe)();
            probe.Keep(new Point(3, 4));
            globalThis.churn = () => { let s = 0; for (let i = 0; i < 100; i++) s += new Point(i, i).X; return s; };
            probe
            """, "chunk")!;

        for (var frame = 0; frame < 500; frame++)
        {
            env.Evaluate<object>("churn()", "chunk");
            env.Tick();
            // A full script collection on every 50th frame, ten in all. Handles can be reused once
            // the engine has collected the objects that stood for them.
            if (frame % 50 == 49)
            {
                env.Engine.CollectGarbage(true);
            }
        }

        // Sum less X gives Y, which is 100 for every kept point. Had a kept handle been reused by
        // churn, X and Y would be equal, as in 7:7.
        Assert.Equal("0:100,1:100,2:100,3:100,4:100,5:100,6:100,7:100,8:100,9:100|100", env.Evaluate<string>(
            "kept.map(p => p.X + ':' + (p.Sum() - p.X)).join() + '|' + sumOfFirst()", "chunk"));
        Assert.Equal(new Point(3, 4), probe.Kept);
        // 50,000 results went out; the handles behind them are a few batches' worth, reused.
        var (outstanding, free) = env.ValueHandleCounts;
        Assert.True(outstanding + free < 5_000, $"{outstanding} handles out, {free} free after 50,000 results");
    }

    [Fact]
    public void TheTickReleasesScriptFunctionsTheShellLetGoOf()
    {
        using var folder = new ScriptFolder();
        using var env = Create(folder);
        env.Evaluate<object>("globalThis.held = new (require('shell').Probe)(); globalThis.dropped = new (require('shell').Probe)()", "chunk");
        var held = env.Evaluate<Probe>("held", "chunk")!;
        // Kept in a separate method so that no reference to the dropped delegate lingers in this
        // one's frame and keeps it alive through the collections.
        HandOverAndForget(env);

        // The order within a pass matters: .NET finds the unreachable delegate and runs
        // finalizers, Tick lets go of its script function, and then the engine can collect it.
        // Repeating gives a release that surfaces late in one pass a chance in the next.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            env.Tick();
            env.Engine.CollectGarbage(true);
        }

        // Reading held here also keeps the probe reachable from .NET throughout the loop above.
        Assert.NotNull(held.Held);
        Assert.Equal("held kept, dropped released", env.Evaluate<string>(
            "(refs.held.deref() ? 'held kept' : 'held released') + ', ' + (refs.dropped.deref() ? 'dropped kept' : 'dropped released')", "chunk"));
    }

    /// <summary>
    /// Inlining would move the temporaries into the caller's frame, where they could outlive the
    /// call.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HandOverAndForget(ScriptEnvironment env)
    {
        // Both functions are local to the inner arrow function and refs holds them weakly, so
        // after it returns the delegates in Held are what keeps them alive.
        env.Evaluate<object>("""
            globalThis.refs = {};
            (() => {
                const a = () => 1, b = () => 2;
                refs.held = new WeakRef(a);
                refs.dropped = new WeakRef(b);
                held.Hold(a);
                dropped.Hold(b);
            })();
            """, "chunk");
        env.Evaluate<Probe>("dropped", "chunk")!.Held = null;
    }
}
