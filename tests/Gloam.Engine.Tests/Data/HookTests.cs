/*
 * Checks the calls level data may attach to an event, here the onUse setting of an AllKinds
 * component. Scene wraps a JSON list of calls in a small level; loading it binds each call to an
 * object, a component and a method, and Invoke then runs them in order. Pinger writes what reaches
 * it into heard, which shows the overload and value chosen. Calls that cannot be bound are refused
 * at load, each with a fault that names the key at fault.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public class HookTests
{
    /// <summary>
    /// The calls argument is a JSON list. The extra objects start with a comma because they follow
    /// the first object, Thing, in the same list. Lamp and Plain have no Pinger, which the refusal
    /// rows rely on.
    /// </summary>
    private static string Scene(string calls) => LevelFixture.OneComponent("AllKinds", "\"onUse\": " + calls,
        """, {"name": "Door", "components": [{"type": "Pinger"}]}, {"name": "Lamp"}, {"name": "Plain"}""");

    [Fact]
    public void Calls_run_in_order_with_every_argument_kind_and_the_overload_that_fits()
    {
        using World w = LevelFixture.NewWorld();
        // The three Set calls differ only in their JSON value: 2 picks the int overload, 2.5 the
        // float and "two" the string. A string means what the parameter needs: text for Say, an
        // object's path for Point, the path of an object whose Pinger is passed for Link, a clip's
        // name for Use. Nudge is written without an argument and is heard as 0.5.
        const string calls = """
        [
          { "target": "Door", "component": "Pinger", "method": "Ping" },
          { "target": "Door", "component": "Pinger", "method": "Say", "argument": "hello" },
          { "target": "Door", "component": "Pinger", "method": "Set", "argument": 2 },
          { "target": "Door", "component": "Pinger", "method": "Set", "argument": 2.5 },
          { "target": "Door", "component": "Pinger", "method": "Set", "argument": "two" },
          { "target": "Door", "component": "Pinger", "method": "Toggle", "argument": false },
          { "target": "Door", "component": "Pinger", "method": "Point", "argument": "Lamp" },
          { "target": "Door", "component": "Pinger", "method": "Link", "argument": "Door" },
          { "target": "Door", "component": "Pinger", "method": "Use", "argument": "step" },
          { "target": "Door", "component": "Pinger", "method": "Nudge" },
          { "target": "Lamp", "method": "SetActive", "argument": false }
        ]
        """;
        SceneLoadResult r = SceneFile.LoadText(w, "scenes/hooks.json", Scene(calls));
        Assert.Equal(Array.Empty<string>(), r.Faults);
        SceneObject lamp = w.Find("Lamp")!;
        Pinger door = w.Find("Door")!.GetComponent<Pinger>()!;
        AllKinds owner = w.Find("Thing")!.GetComponent<AllKinds>()!;
        var order = new List<string>();
        // The listener notes the state at the moment it runs. Eleven calls were made but SetActive
        // goes to Lamp, so ten entries in heard and an inactive lamp mean that all of them came
        // first.
        owner.onUse.AddListener(() => order.Add("code:" + door.heard.Count + ":" + lamp.ActiveSelf));

        owner.onUse.Invoke();

        Assert.Equal(new[] { "ping", "say:hello", "int:2", "float:2.5", "string:two", "bool:False", "object:Lamp", "pinger:Door", "clip:step", "nudge:0.5" }, door.heard);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(new[] { "code:10:False" }, order); // code listeners run after the data's calls
        Assert.Equal(0, w.Lifecycle.FaultCount);
    }

    [Fact]
    public void A_copied_object_calls_its_own_copies()
    {
        using World w = LevelFixture.NewWorld();
        ObjectTemplate cart = w.Assets.Get<ObjectTemplate>("Cart")!;
        // Both copies come from one template, whose call names a target within the cart itself.
        SceneObject a = w.Instantiate(cart), b = w.Instantiate(cart);

        a.GetComponent<AllKinds>()!.onUse.Invoke();

        // The ping must land on the lid of the copy that was invoked. Had the copy kept the
        // template's reference, the template's lid would have heard it; a target shared between
        // copies would show on b.
        Assert.Equal(new[] { "ping" }, a.FindChild("Load/Lid")!.GetComponent<Pinger>()!.heard);
        Assert.Empty(b.FindChild("Load/Lid")!.GetComponent<Pinger>()!.heard);
        Assert.Empty(cart.Root.FindChild("Load/Lid")!.GetComponent<Pinger>()!.heard);
    }

    /// <summary>
    /// Each row holds one call and the fault it must give, and the key in the fault tells which
    /// step failed: target, component, method or argument. The same missing Pinger on Plain is a
    /// component fault when Plain is the target and an argument fault when it is passed to Link.
    /// Methods every component has are refused by name, and without a component only SetActive is
    /// open.
    /// </summary>
    [Theory]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Hidden"}""", "onUse[0].method: Pinger.Hidden is not public")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Inside"}""", "onUse[0].method: Pinger.Inside is not public")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Nope"}""", "onUse[0].method: unknown method 'Nope' on Pinger")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "StopAllRoutines"}""", "onUse[0].method: StopAllRoutines belongs to every component and cannot be called from level data")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "ToString"}""", "onUse[0].method: ToString belongs to every component and cannot be called from level data")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Two", "argument": 1}""", "onUse[0].method: Pinger.Two takes more than one argument")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Move", "argument": [1, 2, 3]}""", "onUse[0].argument: Pinger.Move takes a Vector3, which level data cannot pass")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Ping", "argument": 1}""", "onUse[0].argument: Pinger.Ping takes no argument")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Say"}""", "onUse[0].argument: Pinger.Say takes a string argument")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Toggle", "argument": "yes"}""", "onUse[0].argument: expected true or false, got \"yes\"")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Use", "argument": "silence"}""", "onUse[0].argument: no Clip named 'silence'")]
    [InlineData("""{"target": "Door", "component": "Unlisted", "method": "Ping"}""", "onUse[0].component: unknown component type 'Unlisted'")]
    [InlineData("""{"target": "Door", "method": "Ping"}""", "onUse[0].method: 'Ping' needs a \"component\"; without one only SetActive can be called")]
    [InlineData("""{"target": "Lamp", "method": "SetActive", "argument": 1}""", "onUse[0].argument: SetActive takes true or false, got 1")]
    [InlineData("""{"target": "Lamp", "method": "SetActive"}""", "onUse[0].argument: SetActive takes true or false, got nothing")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Ping", "delay": 1}""", "onUse[0].delay: unknown key (known: target, component, method, argument)")]
    [InlineData("""{"component": "Pinger", "method": "Ping"}""", "onUse[0].target: expected the path of the object to call")]
    [InlineData("""{"target": "Nowhere", "component": "Pinger", "method": "Ping"}""", "onUse[0].target: no object at 'Nowhere'")]
    [InlineData("""{"target": "Plain", "component": "Pinger", "method": "Ping"}""", "onUse[0].component: no Pinger on 'Plain'")]
    [InlineData("""{"target": "Door", "component": "Pinger", "method": "Link", "argument": "Plain"}""", "onUse[0].argument: no Pinger on 'Plain'")]
    public void A_call_data_may_not_make_is_refused(string call, string fault)
    {
        // The call is the only one in its list, which is why each expected fault begins with
        // onUse[0].
        SceneLoadResult r = LevelFixture.Read(Scene("[" + call + "]"));
        // Comparing the whole list also demands that one bad call gives exactly one fault, with no
        // others following from it.
        Assert.Equal(new[] { "scenes/test.json: Thing: AllKinds." + fault }, r.Faults);
    }
}
