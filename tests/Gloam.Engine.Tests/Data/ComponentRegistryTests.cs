/*
 * Checks which component types a ComponentRegistry accepts, how it finds them by simple name, and
 * that adding types leaves existing registries alone. With returns the registry to go on with, so
 * the tests chain calls from Empty or Engine and compare results with the starting one. One test
 * loads the same scene text into two worlds to show that each resolves type names through its own
 * registry.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public class ComponentRegistryTests
{
    /// <summary>
    /// Gives a second component with the simple name Pinger but a different full type, to force a
    /// name clash.
    /// </summary>
    private static class Elsewhere
    {
        public sealed class Pinger : Component { }
    }

    private abstract class Partial : Component { }

    /// <summary>
    /// Concrete, but without a parameterless constructor, so a registry has no way to build it.
    /// </summary>
    private sealed class NeedsArgument : Component
    {
        public NeedsArgument(int size) => Size = size;

        public int Size { get; }
    }

    [Fact]
    public void The_engine_registers_every_concrete_component_of_its_assembly_and_nothing_else()
    {
        ComponentRegistry r = ComponentRegistry.Engine;
        foreach (Type t in typeof(Component).Assembly.GetTypes())
        {
            // IsSubclassOf leaves out Component itself, and GetConstructor finds public
            // constructors only. Comparing the result with IsRegistered catches both a missing
            // type and one too many.
            bool buildable = t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null;
            Assert.True(buildable == r.IsRegistered(t), $"{t.FullName} registered: {r.IsRegistered(t)}");
        }
        Assert.True(r.TryGet(nameof(BoxCollider), out Type box) && box == typeof(BoxCollider));
        // Collider isn't offered by name though BoxCollider is, and Pinger is unknown because it
        // comes from the test assembly.
        Assert.False(r.TryGet(nameof(Collider), out _));
        Assert.False(r.TryGet(nameof(Pinger), out _));
    }

    [Fact]
    public void Registration_refuses_what_cannot_be_built_and_a_second_type_of_the_same_name()
    {
        ComponentRegistry r = ComponentRegistry.Empty.With<Pinger>();
        // Adding the same type again is no clash: it returns the same registry.
        Assert.Same(r, r.With<Pinger>());
        Assert.Equal(1, r.Count);
        Assert.Throws<ArgumentException>(() => r.With(typeof(Partial)));
        Assert.Throws<ArgumentException>(() => r.With(typeof(NeedsArgument)));
        Assert.Throws<ArgumentException>(() => r.With(typeof(string)));
        // A type that can't be built gives ArgumentException; a taken name gives
        // InvalidOperationException, also when both types arrive in one list.
        Assert.Throws<InvalidOperationException>(() => r.With<Elsewhere.Pinger>());
        Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Empty.With([typeof(Pinger), typeof(Elsewhere.Pinger)]));
        // The refused calls left the first Pinger in place.
        Assert.True(r.TryGet("Pinger", out Type t) && t == typeof(Pinger));
    }

    [Fact]
    public void Adding_types_makes_a_new_registry_and_leaves_the_shared_ones_as_they_were()
    {
        int engineCount = ComponentRegistry.Engine.Count;
        ComponentRegistry more = ComponentRegistry.Engine.With<Pinger>().With<LoudPinger>();
        Assert.Equal(engineCount + 2, more.Count);
        // The two additions show only in the new registry; the shared one keeps its count.
        Assert.Equal(engineCount, ComponentRegistry.Engine.Count);
        Assert.False(ComponentRegistry.Engine.IsRegistered(typeof(Pinger)));
        Assert.Equal(0, ComponentRegistry.Empty.Count);
    }

    [Fact]
    public void Worlds_with_different_registries_over_one_folder_do_not_see_each_others_types()
    {
        // One scene, using a template whose lid has a Pinger; each world reads it with its own types.
        const string scene = """{"objects": [{"name": "Crate", "template": "Barrel", "components": [{"type": "Pinger"}]}]}""";
        using World withPinger = LevelFixture.NewWorld();
        using var without = new World(7);
        without.Log.WriteToConsole = false;
        // Knows the engine's types and two test types but not Pinger, which both the scene and its
        // template use.
        without.Assets = new AssetLibrary(LevelFixture.Content, ComponentRegistry.Engine.With<AllKinds>().With<Moments>());

        SceneLoadResult refused = SceneFile.LoadText(without, "scenes/crate.json", scene);
        SceneLoadResult loaded = SceneFile.LoadText(withPinger, "scenes/crate.json", scene);
        // Loaded again after the other world succeeded, so a template read with that world's types
        // would show up here as a wrong success.
        SceneLoadResult refusedAgain = SceneFile.LoadText(without, "scenes/crate.json", scene);

        Assert.True(loaded.Ok, string.Join("\n", loaded.Faults));
        Assert.NotNull(withPinger.Roots[0].FindChild("Lid")!.GetComponent<Pinger>());
        foreach (SceneLoadResult r in new[] { refused, refusedAgain })
        {
            Assert.False(r.Ok);
            // The unknown type is reported once against the template and once against the scene,
            // each under its own path, so loading goes on past the first fault.
            Assert.Contains(r.Faults, f => f.StartsWith("templates/Barrel.json: ", StringComparison.Ordinal) && f.Contains("unknown component type 'Pinger'", StringComparison.Ordinal));
            Assert.Contains(r.Faults, f => f.StartsWith("scenes/crate.json: ", StringComparison.Ordinal) && f.Contains("unknown component type 'Pinger'", StringComparison.Ordinal));
        }
        // A refused scene leaves no objects behind, not even the crate itself.
        Assert.Empty(without.Roots);
    }

    [Fact]
    public void Hook_methods_are_public_and_declared_below_component()
    {
        ComponentRegistry r = ComponentRegistry.Empty.With<LoudPinger>();
        // Pinger isn't registered here, yet its three Set overloads are found through the
        // registered subclass.
        Assert.Equal(3, r.HookMethods(typeof(LoudPinger), "Set").Count);      // inherited from Pinger
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "Hidden"));
        // StopAllRoutines can be called on any component but is declared by Component, so it isn't
        // offered as a hook.
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "StopAllRoutines"));
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "Two"));
    }
}
