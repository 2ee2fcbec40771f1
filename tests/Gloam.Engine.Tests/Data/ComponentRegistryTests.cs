using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Data;

public class ComponentRegistryTests
{
    private static class Elsewhere
    {
        public sealed class Pinger : Component { }
    }

    private abstract class Partial : Component { }

    private sealed class NeedsArgument : Component
    {
        public NeedsArgument(int size) => Size = size;

        public int Size { get; }
    }

    [Fact]
    public void The_engine_registers_every_concrete_component_of_its_assembly_and_nothing_else()
    {
        var r = new ComponentRegistry().RegisterEngineComponents();
        foreach (Type t in typeof(Component).Assembly.GetTypes())
        {
            bool buildable = t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null;
            Assert.True(buildable == r.IsRegistered(t), $"{t.FullName} registered: {r.IsRegistered(t)}");
        }
        Assert.True(r.TryGet(nameof(BoxCollider), out Type box) && box == typeof(BoxCollider));
        Assert.False(r.TryGet(nameof(Collider), out _));
        Assert.False(r.TryGet(nameof(Pinger), out _));
        Assert.True(ComponentRegistry.Default.IsRegistered(typeof(SphereCollider)));
    }

    [Fact]
    public void Registration_refuses_what_cannot_be_built_and_a_second_type_of_the_same_name()
    {
        var r = new ComponentRegistry().Register<Pinger>().Register<Pinger>();
        Assert.Equal(1, r.Count);
        Assert.Throws<ArgumentException>(() => r.Register(typeof(Partial)));
        Assert.Throws<ArgumentException>(() => r.Register(typeof(NeedsArgument)));
        Assert.Throws<ArgumentException>(() => r.Register(typeof(string)));
        Assert.Throws<InvalidOperationException>(() => r.Register<Elsewhere.Pinger>());
        Assert.True(r.TryGet("Pinger", out Type t) && t == typeof(Pinger));
    }

    [Fact]
    public void Hook_methods_are_public_and_declared_below_component()
    {
        var r = new ComponentRegistry().Register<LoudPinger>();
        Assert.Equal(3, r.HookMethods(typeof(LoudPinger), "Set").Count);      // inherited from Pinger
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "Hidden"));
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "StopAllRoutines"));
        Assert.Empty(r.HookMethods(typeof(LoudPinger), "Two"));
    }
}
