/*
 * Runs a small scene for 100 frames and checks that stepping, gathering draws, picking lights,
 * building the UI and finding the main camera stop allocating managed memory after warm-up. The
 * test reads the thread's allocated byte counter before and after that work in the loop. One
 * queue, one UI system and one light buffer are reused across the frames, since creating them
 * inside the measured span would itself count.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.Rendering;

public class FrameAllocationTests
{
    [Fact]
    public void A_frame_with_drawing_gathered_and_the_pointer_routed_allocates_nothing_once_warm()
    {
        using var w = new World(3);
        SceneObject cam = w.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        for (int i = 0; i < 20; i++)
        {
            // An odd shape becomes a child of the last root, so nested transforms are covered too.
            // Alpha is 0.5 when i divides by 3 and 1 otherwise, which feeds both draw lists.
            SceneObject o = w.CreateObject("Shape" + i, i % 2 == 0 ? null : w.Roots[^1]);
            o.LocalPosition = new Vector3(i, 0, 5);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.color = new Color(1, 1, 1, i % 3 == 0 ? 0.5f : 1f);
            if (i == 4) r.model = new Mesh("M").Add(new MeshPart(PrimitiveMesh.Sphere, Vector3.One, Vector3.One));
        }
        for (int i = 0; i < 12; i++) w.CreateObject("Light" + i).AddComponent<Light>();
        w.CreateObject("Board").AddComponent<SpriteBillboard>();
        SceneObject canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject button = w.CreateObject("Button", canvas);
        button.AddComponent<RectPlacement>();
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>().AddListener(static () => { });
        w.CreateObject("Label", button).AddComponent<UIText>().text = "Go";

        var queue = new RenderQueue();
        UISystem ui = w.GetOrAddModule<UISystem>();
        Span<int> picked = stackalloc int[RenderQueue.MaxLightsPerObject];
        // A per-frame allocation shows in every frame; the runtime's own one-off work (tiering, a
        // static cache filled by a test on another thread) can touch a single frame. Count frames.
        int framesThatAllocated = 0;
        long allocated = 0;
        for (int frame = 0; frame < 100; frame++)
        {
            // The pointer shifts each frame and the button is down for two frames, then up for
            // two, so presses and releases keep occurring while memory is measured.
            w.Input.PointerPosition = new Vector2(640 + frame % 7, 360);
            w.Input.SetMouseButton(MouseButton.Left, frame % 4 < 2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Step(1f / 60f); // the canvas routes the pointer during the frame
            queue.Collect(w);
            for (int i = 0; i < queue.Opaque.Count; i++) queue.PickLights(queue.Opaque[i].Transform.Translation, RenderQueue.BoundingRadius(queue.Opaque[i]), picked);
            ui.Build();
            _ = Camera.FindMain(w);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame >= 20 && used > 0)
            {
                framesThatAllocated++;
                allocated += used;
            }
        }
        Assert.True(framesThatAllocated <= 2, $"{framesThatAllocated} of 80 warm frames allocated, {allocated} bytes in all");
        // Without this check the test could pass on an empty scene that had nothing to allocate
        // for.
        Assert.True(queue.Opaque.Count > 0 && queue.Transparent.Count > 0 && ui.Items.Count == 3);
    }
}
