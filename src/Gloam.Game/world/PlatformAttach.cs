using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Carries the player on a moving platform: while the player is inside this object's trigger
/// volume, the player's root, camera and visible body are children of <see cref="ObjectToParent"/>
/// (keeping where they are in the world), so they ride along; when the player leaves, they go back
/// to the top level of the scene where they then are. Nothing but the player is carried.
///
/// The player counts as inside while any collider of the player's root (or of its body) is in the
/// volume, so a rig with several colliders is carried once and let go once. A camera or body that
/// is already part of the player's own hierarchy rides with the root and keeps its place in the rig.
/// Switching the platform off lets the player go first, so the player is never switched off with it.
/// </summary>
public sealed class PlatformAttach : Component
{
    [Required]
    public SceneObject? Player;

    [Required]
    public SceneObject? FPSCamera;

    [Required]
    public SceneObject? PlayerBodyModel;

    [Required]
    public SceneObject? ObjectToParent;

    private readonly SceneObject?[] carried = new SceneObject?[3];
    private int playerCollidersInside;
    private bool inert;

    /// <summary>True while the player rides on <see cref="ObjectToParent"/>.</summary>
    public bool IsCarrying { get; private set; }

    protected override void OnFirstEnabled() => inert = !RequiredReferences.Check(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (inert || !IsPlayer(other)) return;
        playerCollidersInside++;
        if (!IsCarrying) Carry();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (inert || !IsPlayer(other) || playerCollidersInside == 0) return;
        playerCollidersInside--;
        if (playerCollidersInside == 0) Release();
    }

    protected override void OnDisabled()
    {
        playerCollidersInside = 0;
        Release();
    }

    private bool IsPlayer(Collider other)
    {
        SceneObject? player = Player;
        if (!player.Alive() || !other.Alive()) return false;
        return other.Host == player || other.AttachedRigidbody?.Host == player;
    }

    private void Carry()
    {
        SceneObject? platform = ObjectToParent;
        SceneObject? player = Player;
        if (!platform.Alive() || !player.Alive()) return;
        IsCarrying = true;
        int n = 0;
        Take(player, player, platform, ref n);
        Take(FPSCamera, player, platform, ref n);
        Take(PlayerBodyModel, player, platform, ref n);
    }

    private void Take(SceneObject? o, SceneObject player, SceneObject platform, ref int n)
    {
        if (!o.Alive()) return;
        // Part of the player's rig already: it rides with the root and must stay where the rig has it.
        if (o != player && o.IsSelfOrDescendantOf(player)) return;
        o.SetParent(platform, keepWorldPlacement: true);
        if (o.Parent == platform) carried[n++] = o;
    }

    private void Release()
    {
        if (!IsCarrying) return;
        IsCarrying = false;
        for (int i = 0; i < carried.Length; i++)
        {
            SceneObject? o = carried[i];
            carried[i] = null;
            if (o.Alive() && o.Parent == ObjectToParent) o.SetParent(null, keepWorldPlacement: true);
        }
    }
}
