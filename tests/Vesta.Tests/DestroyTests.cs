/*
 * Checks how scene objects and components are destroyed: Destroy only queues its target, and the
 * queue is worked off late in the next frame stepped, after that frame's frame and GUI hooks.
 * Recorder components write the hooks they receive into one shared journal, whose order the tests
 * compare. Frames, from the base class, steps the engine, so a test must call it before a
 * destruction can show.
 */
namespace Vesta.Tests;

public class DestroyTests : EngineTest
{
    readonly List<string> journal = Recorder.Journal;

    /// <summary>
    /// The journal is static and outlives a test, so it is emptied before each one.
    /// </summary>
    public DestroyTests() => journal.Clear();

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_then_the_object_counts_as_absent()
    {
        var o = new SceneObject("Doomed");
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(o);

        Assert.True(EngineObject.IsAlive(o));
        Assert.Same(o, SceneObject.Find("Doomed"));

        Frames(1);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(null));
        Assert.Null(SceneObject.Find("Doomed"));
        Assert.Empty(o.Components);
    }

    [Fact]
    public void Destroying_an_object_destroys_its_components_then_its_children()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("C", parent);
        child.AddComponent<Recorder>();
        var grandchild = new SceneObject("G", child);
        Frames(1);
        // Drops what creation and the first frame logged, so the journal starts with the frame
        // that destroys.
        journal.Clear();

        EngineObject.Destroy(parent);
        Frames(1);

        // Both recorders still get their frame and GUI hooks, then P is finished before C. G has
        // no recorder, so only its flag is checked.
        Assert.Equal(["P.Frame", "C.Frame", "P.Gui", "C.Gui", "P.Disabled", "P.Destroyed", "C.Disabled", "C.Destroyed"], journal);
        Assert.True(grandchild.IsDestroyed);
        Assert.DoesNotContain(parent, World.Roots);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_and_a_disabled_one_skips_the_disabled_hook()
    {
        var o = new SceneObject("O");
        var off = o.AddComponent<Recorder>();
        off.Enabled = false;
        journal.Clear();
        EngineObject.Destroy(off);
        // Queued twice, the component still gets its destroyed hook once.
        EngineObject.Destroy(off);
        Frames(1);

        Assert.Equal(["O.Destroyed"], journal);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.True(EngineObject.IsAlive(o));
    }

    [Fact]
    public void Destroys_queued_by_a_destroyed_hook_run_in_the_same_frame()
    {
        var other = new SceneObject("Other");
        var first = new SceneObject("First").AddComponent<Recorder>();
        // The hook adds to the queue while it is being worked off; one frame must cover both.
        first.OnDestroyedAction = _ => EngineObject.Destroy(other);
        EngineObject.Destroy(first.SceneObject);
        Frames(1);
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_parent_cannot_take_children_or_components()
    {
        var o = new SceneObject("Gone");
        EngineObject.Destroy(o);
        Frames(1);
        Assert.Throws<ArgumentException>(() => new SceneObject("Child", o));
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Recorder>());
    }

    [Fact]
    public void What_hooks_attach_or_reload_while_an_object_goes_is_destroyed_with_it()
    {
        var o = new SceneObject("Busy");
        var r = o.AddComponent<Recorder>();
        Recorder? late = null;
        r.OnDestroyedAction = me =>
        {
            late = me.SceneObject.AddComponent<Recorder>();
            new SceneObject("LateChild", me.SceneObject);
            Scenes.Load(() => { });
        };
        EngineObject.Destroy(o);
        Frames(1);

        Assert.True(o.IsDestroyed);
        Assert.True(late!.IsDestroyed);
        Assert.Null(SceneObject.Find("LateChild"));
        // Shows that the engine can still step after the load the hook asked for.
        Frames(1);
    }
}
