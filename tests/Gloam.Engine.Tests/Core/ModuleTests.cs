/*
 * Covers modules, the per-world services that hook into the frame. GetModule only looks one up and
 * may return null, GetOrAddModule creates it through its Create method if missing, and AddModule
 * takes a ready instance but refuses a second of the same type. Two small modules with physics
 * hooks show what happens when one is requested in the middle of a step.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.Core;

public class ModuleTests
{
    private sealed class Counter : IOnDemandModule<Counter>
    {
        public int steps;

        public static Counter Create(World world) => new();

        void IFrameModule.PhysicsStep(float step) => steps++;
    }

    /// <summary>Asks for another module from inside its own frame hook, as a component enabled there would.</summary>
    private sealed class AsksDuringItsHook(World world) : IFrameModule
    {
        /// <summary>
        /// Runs in every physics step; requests after the first get the existing Counter back.
        /// </summary>
        void IFrameModule.PhysicsStep(float step) => world.GetOrAddModule<Counter>();
    }

    [Fact]
    public void A_module_made_on_demand_is_made_once_per_world_and_joins_the_frame_it_was_asked_in()
    {
        using var w = new World(1);
        Assert.Null(w.GetModule<Counter>());
        w.AddModule(new AsksDuringItsHook(w));
        w.Step(0.02f);

        Counter counter = w.GetModule<Counter>()!;
        Assert.Same(counter, w.GetOrAddModule<Counter>());
        Assert.Equal(1, counter.steps); // its own hook ran in the same step, after the one that asked
        w.Run(0.2f, 0.02f);
        // 0.2 s in steps of 0.02 s adds 10 to the one already counted.
        Assert.Equal(11, counter.steps);

        using var other = new World(1);
        Assert.Null(other.GetModule<Counter>());
        Assert.NotSame(counter, other.GetOrAddModule<Counter>());
    }

    [Fact]
    public void A_second_module_of_a_type_is_refused()
    {
        using var w = new World(1);
        PhysicsWorld physics = w.GetOrAddModule<PhysicsWorld>();
        var first = new AsksDuringItsHook(w);
        w.AddModule(first);
        Assert.Throws<InvalidOperationException>(() => w.AddModule(new AsksDuringItsHook(w)));
        Assert.Same(first, w.GetModule<AsksDuringItsHook>());
        // Asking on demand for a type that is present returns the existing module, where AddModule
        // throws.
        Assert.Same(physics, w.GetOrAddModule<PhysicsWorld>());
    }

    [Fact]
    public void Each_world_has_its_own_ui_and_a_world_without_a_canvas_has_none()
    {
        using var a = new World(1);
        Canvas canvas = a.CreateObject("Canvas").AddComponent<Canvas>();
        using var b = new World(1);
        b.CreateObject("Canvas").AddComponent<Canvas>();
        using var bare = new World(1);
        a.Step(0.02f);
        b.Step(0.02f);
        // The bare world is stepped too, to show that running frames does not by itself create a
        // UI module.
        bare.Step(0.02f);

        UISystem ui = a.GetModule<UISystem>()!;
        ui.Build();
        Assert.Equal([canvas], ui.Canvases);
        Assert.NotSame(ui, b.GetModule<UISystem>());
        Assert.Null(bare.GetModule<UISystem>());
    }
}
