/*
 * Turns the player's view across solid boxes and checks which OutlineHighlight is on and how many
 * outlines RenderQueue collects. A test faces a direction, runs one step so the highlight can
 * react, and only then reads the result. One test follows an outline that comes and goes with the
 * view, the other an outline that was on the object beforehand.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>The outline on a usable object under the view, and what the renderer is given to draw it.</summary>
public sealed class HighlightTests
{
    [Fact]
    public void The_usable_object_under_the_view_is_outlined_meshes_and_children_alike_until_the_view_leaves_it()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject lever = s.Box("Lever", new Vector3(0f, 1.9f, 2f), new Vector3(0.5f, 0.5f, 0.5f), tag: "Usable");
        lever.AddComponent<MeshRenderer>();
        s.World.CreateObject("Handle", lever).AddComponent<MeshRenderer>();
        SceneObject crate = s.Box("Crate", new Vector3(2f, 1.9f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<MeshRenderer>();
        var queue = new RenderQueue();

        s.Face(Vector3.UnitZ);
        s.Steps(1);
        queue.Collect(s.World);
        // One highlight on the lever yields two outlines: its own mesh and that of its child,
        // Handle.
        Assert.Equal(2, queue.Outlines.Count);
        Assert.True(lever.GetComponent<OutlineHighlight>()!.Enabled);

        s.Face(Vector3.UnitX);   // an object that is not usable gets none
        s.Steps(1);
        queue.Collect(s.World);
        Assert.Empty(queue.Outlines);
        Assert.False(lever.GetComponent<OutlineHighlight>()!.Enabled);
        Assert.Null(crate.GetComponent<OutlineHighlight>());
    }

    [Fact]
    public void An_outline_the_level_lit_stays_lit_when_the_view_passes_over_it()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject key = s.Box("Key", new Vector3(0f, 1.9f, 2f), new Vector3(0.5f, 0.5f, 0.5f), tag: "Usable");
        // Added by the test and enabled before the view arrives, so leaving the key must not
        // switch it off.
        OutlineHighlight lit = key.AddComponent<OutlineHighlight>();
        s.Face(Vector3.UnitZ);
        s.Steps(1);
        s.Face(Vector3.UnitX);
        s.Steps(1);
        Assert.True(lit.Enabled);
    }
}
