/*
 * Checks the command registry and the manager registry of the application facade, and the cached
 * manager getters a view inherits, against a live headless engine. The session is created first
 * and resets the process-wide singletons, then the tests take the facade from its static instance.
 * Registry changes show up at once, but destruction of engine objects lands only when a frame
 * runs, so tests that look at destruction call Step before they assert. Disposing the session
 * shuts the engine down and resets the singletons again.
 */
using BrackenFold;
using BrackenFold.Tests.Support;
using Vesta;

namespace BrackenFold.Tests.Framework;

[Collection(EngineCollection.Name)]
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Makes the inherited getters readable from the tests, which stand outside the view hierarchy.
    /// </summary>
    private sealed class ProbeView : View
    {
        public JSManager? Js => jsmgr;

        public ResourceManager? Resources => resmgr;
    }

    /// <summary>
    /// The facade is handed only the type, so a test holds no instance to inspect; the runs go into
    /// a static list instead. That list outlives a test, which is why it is cleared before use.
    /// </summary>
    private sealed class CountingCommand : ControllerCommand
    {
        public static readonly List<string> Runs = new();

        public override void Execute(IMessage message) => Runs.Add(message.Name);
    }

    /// <summary>
    /// Must stay above the facade field: initializers run in textual order, and the session
    /// constructor resets the singletons before the instance is read.
    /// </summary>
    private readonly ShellSession session = new();
    private readonly AppFacade facade = AppFacade.Instance;

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_app_facade_starts_with_the_two_boot_commands()
    {
        Assert.True(facade.HasCommand("StartUp"));
        Assert.True(facade.HasCommand("CheckVersion"));
        Assert.False(facade.HasCommand("ExtractStart"));
    }

    [Fact]
    public void Multi_registration_and_removal_go_name_by_name()
    {
        CountingCommand.Runs.Clear();
        facade.RegisterMultiCommand(typeof(CountingCommand), "A", "B", "C");
        facade.RemoveMultiCommand("A", "C", "never registered");

        // With A and C removed, their messages must pass without effect or exception, and only B
        // reaches the command.
        facade.SendMessageCommand("A", null);
        facade.SendMessageCommand("B", 1);
        facade.SendMessageCommand("C", null);

        Assert.Equal(["B"], CountingCommand.Runs);
    }

    [Fact]
    public void The_first_registration_of_a_name_wins()
    {
        var first = new object();
        facade.AddManager("Custom", first);
        facade.AddManager("Custom", new object());

        Assert.Same(first, facade.GetManager<object>("Custom"));
        Assert.Null(facade.GetManager<object>("Never registered"));
    }

    [Fact]
    public void The_generic_form_attaches_managers_to_one_shared_object_and_never_twice_under_a_name()
    {
        JSManager? js = facade.AddManager<JSManager>(ManagerName.JS);
        ResourceManager? resources = facade.AddManager<ResourceManager>(ManagerName.Resource);

        Assert.Same(js, facade.AddManager<JSManager>(ManagerName.JS));
        // Distinct folds equal references together, so Single fails if the two managers sit on
        // different objects.
        SceneObject shared = Assert.Single(new[] { js!.SceneObject, resources!.SceneObject }.Distinct());
        Assert.Equal("GameManager", shared.Name);
        // One component per manager; had the repeated call above attached another JSManager, this
        // would be 3.
        Assert.Equal(2, shared.Components.Count);
    }

    [Fact]
    public void A_name_taken_by_another_class_is_an_invalid_cast_and_attaches_nothing()
    {
        facade.AddManager(ManagerName.Game, "not a manager");

        Assert.Throws<InvalidCastException>(() => facade.AddManager<GameManager>(ManagerName.Game));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<GameManager>(ManagerName.Game));
        // The missing object shows that the cast fails before the shared object is created.
        Assert.Null(SceneObject.Find("GameManager"));
    }

    [Fact]
    public void Removing_a_component_manager_unregisters_it_now_and_destroys_it_at_the_end_of_the_frame()
    {
        GameManager manager = facade.AddManager<GameManager>(ManagerName.Game)!;

        facade.RemoveManager(ManagerName.Game);

        Assert.Null(facade.GetManager<GameManager>(ManagerName.Game));
        // The name is already free while the component still lives; the frame below completes the
        // destruction.
        Assert.False(manager.IsDestroyed);
        session.Step();
        Assert.True(manager.IsDestroyed);
    }

    [Fact]
    public void Removing_a_manager_that_is_no_behaviour_destroys_nothing()
    {
        // A plain scene object and a component that is not a behaviour (a layout rectangle) are
        // only unregistered.
        var plainObject = new SceneObject("Registered but not a component");
        var layout = new SceneObject("Layout").AddComponent<Vesta.Ui.UiRect>();
        facade.AddManager("Plain", plainObject);
        facade.AddManager("Layout", layout);

        facade.RemoveManager("Plain");
        facade.RemoveManager("Layout");
        facade.RemoveManager("Never registered");
        // Destruction waits for a frame, so without this step the last two assertions would hold
        // even if it had been requested.
        session.Step();

        Assert.Null(facade.GetManager<SceneObject>("Plain"));
        Assert.Null(facade.GetManager<Vesta.Ui.UiRect>("Layout"));
        Assert.False(plainObject.IsDestroyed);
        Assert.False(layout.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_shared_object_is_made_anew_for_the_next_manager()
    {
        SceneObject first = facade.AddManager<JSManager>(ManagerName.JS)!.SceneObject;
        // Destroys the object behind the facade's back. The JS name was not removed, so the next
        // call uses a different name and has to notice that the shared object is gone.
        EngineObject.Destroy(first);
        session.Step();

        SceneObject second = facade.AddManager<ResourceManager>(ManagerName.Resource)!.SceneObject;

        Assert.NotSame(first, second);
        Assert.Equal("GameManager", second.Name);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void The_cached_manager_getters_ask_again_while_empty_or_destroyed()
    {
        var probe = new SceneObject("Probe").AddComponent<ProbeView>();
        // Reading before anything is registered shows that an empty result is not kept: the same
        // probe finds both managers below.
        Assert.Null(probe.Js);
        Assert.Null(probe.Resources);

        JSManager js = facade.AddManager<JSManager>(ManagerName.JS)!;
        ResourceManager resources = facade.AddManager<ResourceManager>(ManagerName.Resource)!;
        Assert.Same(js, probe.Js);
        Assert.Same(resources, probe.Resources);

        facade.RemoveManager(ManagerName.JS);
        session.Step();
        Assert.Null(probe.Js);
        Assert.Same(resources, probe.Resources);
    }
}
