/*
 * Warms up for 60 frames with a swimming, burning, leaning player who looks at a usable wall, then
 * requires the lowest of three 40-frame windows to allocate nothing.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.Kit;

public class KitFrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_walking_looking_swimming_and_burning_allocates_nothing()
    {
        using var s = new KitScene();
        s.Box("Pool", new Vector3(0f, 0.6f, 0f), new Vector3(30f, 1.2f, 30f), trigger: true, tag: "Water");
        // The damage is tiny so that the player survives the run, yet hitPoints still drops below
        // 100 and proves the hazard was active.
        s.Box("Fire", new Vector3(0f, 1f, 0f), new Vector3(30f, 2f, 30f), trigger: true).AddComponent<HazardVolume>().damagePerSecond = 0.001f;
        s.Box("Wall", new Vector3(0f, 1.9f, 2f), new Vector3(30f, 4f, 0.2f), tag: "Usable");
        s.Use.usePrompt = s.World.CreateObject("Prompt").AddComponent<UIText>();
        s.Face(Vector3.UnitZ);
        s.Input.moveX = 0.3f;
        s.Input.leanRightHold = true;
        s.Steps(60);
        long least = Allocations.Least(() => s.Steps(40), windows: 3);
        Assert.Equal(0, least);
        Assert.True(s.Motor.swimming);
        Assert.True(s.Use.LookingAtUsable);
        Assert.True(s.Player.hitPoints < 100f);
    }
}
