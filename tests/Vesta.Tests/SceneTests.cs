/*
 * Checks how scene objects are found, parented, placed, given components and destroyed. The tests
 * build small object trees by passing a parent to the constructor, then read the result through
 * SceneObject, Scenes or the Recorder journal. Two kinds of destruction matter here:
 * EngineObject.Destroy needs a frame to finish, while Scenes.DestroyCreatedSince and Scenes.Load
 * have destroyed their objects by the time the next statement runs. Tests that compare the journal
 * clear it first, because the list is static.
 */
using System.Numerics;

namespace Vesta.Tests;

public class SceneTests : EngineTest
{
    [Fact]
    public void Find_returns_the_first_live_object_with_the_name_active_or_not()
    {
        var first = new SceneObject("Root");
        var hidden = new SceneObject("Target", first);
        // Deactivating the parent hides the first "Target" through its ancestor. Find must still
        // prefer it to the active root of the same name created next.
        first.SetActive(false);
        new SceneObject("Target");

        Assert.Same(hidden, SceneObject.Find("Target"));
        Assert.Null(SceneObject.Find("Missing"));
    }

    /// <summary>
    /// Each path segment is matched against direct children only. "Process" alone gives null
    /// because it is a grandchild of the view, and an empty path gives null, not the view itself.
    /// </summary>
    [Theory]
    [InlineData("ProcessBar/Process", "Process")]
    [InlineData("ProcessBar", "ProcessBar")]
    [InlineData("ProcessBar/Missing", null)]
    [InlineData("Process", null)]
    [InlineData("", null)]
    public void FindChild_follows_a_path_of_child_names(string path, string? expected)
    {
        var view = new SceneObject("LoadingView");
        var bar = new SceneObject("ProcessBar", view);
        new SceneObject("Process", bar);

        Assert.Equal(expected, view.FindChild(path)?.Name);
    }

    [Fact]
    public void FindChild_skips_children_destroyed_at_the_end_of_a_frame()
    {
        var view = new SceneObject("View");
        var old = new SceneObject("Text", view);
        EngineObject.Destroy(old);
        // Destroy takes effect at the end of a frame, so this frame is needed before the name
        // "Text" can belong to the new child alone.
        Frames(1);
        var fresh = new SceneObject("Text", view);
        Assert.Same(fresh, view.FindChild("Text"));
    }

    [Fact]
    public void Destroying_what_was_created_since_a_mark_keeps_the_older_objects_with_their_older_parts()
    {
        var kept = new SceneObject("GameManager");
        kept.KeepAcrossScenes();
        var olderChild = new SceneObject("Older", kept);
        var olderPart = kept.AddComponent<Recorder>();
        // The mark divides old from new: kept, olderChild and olderPart come before it, and the
        // four objects created below come after.
        var mark = Scenes.Mark();
        var newRoot = new SceneObject("Game");
        // Being kept across scenes does not protect an object from DestroyCreatedSince; this root
        // must go too.
        newRoot.KeepAcrossScenes();
        var newChild = new SceneObject("Leaf", newRoot);
        var newPart = kept.AddComponent<Recorder>();
        // Both recorders sit on GameManager and would log the same name. The label shows that the
        // hooks came from the newer one.
        newPart.Label = "New";
        var childOfOlder = new SceneObject("Added", olderChild);
        Recorder.Journal.Clear();

        Scenes.DestroyCreatedSince(mark);

        Assert.Equal(["New.Disabled", "New.Destroyed"], Recorder.Journal);
        Assert.All(new EngineObject[] { newRoot, newChild, newPart, childOfOlder }, o => Assert.True(o.IsDestroyed));
        Assert.All(new EngineObject[] { kept, olderChild, olderPart }, o => Assert.False(o.IsDestroyed));
        Assert.Null(SceneObject.Find("Game"));
        Assert.Equal([olderPart], kept.Components);
        Assert.Empty(olderChild.Children);
    }

    [Fact]
    public void Loading_a_scene_destroys_roots_not_kept_then_builds_the_new_one()
    {
        Recorder.Journal.Clear();
        var kept = new SceneObject("GameManager");
        kept.KeepAcrossScenes();
        var keptChild = new SceneObject("Child", kept);
        var old = new SceneObject("Old");
        old.AddComponent<Recorder>();

        // The callback builds the new scene and runs after the old roots are gone, which the
        // assertion inside it checks without any frame having passed.
        Scenes.Load(() =>
        {
            Assert.True(old.IsDestroyed);
            new SceneObject("New");
        });

        Assert.Equal(["Old.Create", "Old.Enabled", "Old.Disabled", "Old.Destroyed"], Recorder.Journal);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.NotNull(SceneObject.Find("New"));
        // Nothing is asserted after this frame; it only has to run without throwing on the newly
        // loaded scene.
        Frames(1);
    }

    [Fact]
    public void Placement_is_inherited_through_parents()
    {
        // The child's offset (10, 0) is scaled by 2 to (20, 0), turned 90 degrees to (0, 20) and
        // added to (100, 50), giving (100, 70). Rotations add, 90 + 15 = 105, and scales multiply
        // per axis, (2 × 0.5, 2 × 3) = (1, 6).
        var parent = new SceneObject("P") { LocalPosition = new Vector2(100, 50), LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var child = new SceneObject("C", parent) { LocalPosition = new Vector2(10, 0), LocalRotation = 15, LocalScale = new Vector2(0.5f, 3) };

        Assert.Equal(100f, child.WorldPosition.X, 3);
        Assert.Equal(70f, child.WorldPosition.Y, 3);
        Assert.Equal(105f, child.WorldRotation);
        Assert.Equal(new Vector2(1, 6), child.WorldScale);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        // The refused calls must leave the tree as it was.
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Components_are_found_by_type_and_added_by_type()
    {
        var o = new SceneObject("O");
        var added = o.AddComponent(typeof(Recorder));
        Assert.Same(added, o.GetComponent<Recorder>());
        // A lookup by base type finds a derived component. Adding is stricter: below, a type that
        // is no component and Behaviour itself are both refused.
        Assert.Same(added, o.GetComponent(typeof(Behaviour)));
        Assert.Same(added, ((Component)added).GetComponent<Recorder>());
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Behaviour)));
    }
}
