using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Kit.Npc;

/// <summary>Moving the NPCs that follow the player: the move-order key and the operation behind it.</summary>
public sealed partial class NpcRoster
{
    /// <summary>The key that sends the followers to the point under the crosshair.</summary>
    public Key moveOrderKey = Key.X;

    /// <summary>How far away the crosshair may pick a point for a move order (m).</summary>
    public float moveOrderRange = 60f;

    /// <summary>Whether a move order from the key makes followers run there and hold the point.</summary>
    public bool moveOrderRun = true;

    private readonly List<RaycastHit> orderHits = new(16);
    private SceneObject? orderCamera;

    /// <summary>Sends every live NPC that follows the player to a point with the move order.</summary>
    public void MoveFollowers(Vector3 position, bool runToPos)
    {
        if (!Maths.IsFinite(position))
        {
            World.Log.Write(LogLevel.Warning, $"NpcRoster on '{Host.Path}' was given a move order to a point that is not finite; ignored.");
            return;
        }
        for (int i = 0; i < Npcs.Count; i++)
        {
            NpcBrain npc = Npcs[i];
            if (npc.Alive() && npc.FollowsPlayer) npc.GoToPosition(position, runToPos);
        }
    }

    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(moveOrderKey)) return;
        if (OrderPoint(out Vector3 point)) MoveFollowers(point, moveOrderRun);
    }

    /// <summary>The navigation-mesh point under the crosshair: the nearest surface the view meets that is not the player.</summary>
    public bool OrderPoint(out Vector3 point)
    {
        point = default;
        if (!orderCamera.Alive()) orderCamera = World.FindWithTag("MainCamera");
        if (!orderCamera.Alive()) return false;

        SceneObject? player = PlayerObject;
        Physics.RaycastAll(orderCamera.Position, orderCamera.Forward, orderHits, moveOrderRange, LayerMask.Default, QueryTriggers.Ignore);
        int nearest = -1;
        for (int i = 0; i < orderHits.Count; i++)
        {
            RaycastHit h = orderHits[i];
            if (player != null && h.Object.IsSelfOrDescendantOf(player)) continue;
            if (nearest < 0 || h.Distance < orderHits[nearest].Distance) nearest = i;
        }
        if (nearest < 0) return false;
        if (!NavMesh.FindNearestPoint(orderHits[nearest].Point, out NavHit onMesh, 2f, NavAreas.AllAreas)) return false;
        point = onMesh.Position;
        return true;
    }
}
