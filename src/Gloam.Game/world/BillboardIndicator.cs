using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A marker sprite in the world that shows only within <see cref="minDistance"/> of the player and
/// then faces the way the camera faces. The distance is read once, when the marker is made. It hides
/// while a cutscene holds the view (<see cref="isVisible"/> is then false) and shows again after.
/// </summary>
public sealed class BillboardIndicator : Component
{
    public float minDistance = 5f;

    public float minDistSqr;
    public bool isVisible;

    private SpriteBillboard? sprite;
    private Camera? mainCamera;
    private SceneObject? player;

    protected override void OnCreated()
    {
        minDistSqr = minDistance * minDistance;
        sprite = GetComponent<SpriteBillboard>();
        if (sprite != null) sprite.Enabled = false;
        Find();
    }

    // A camera set up in the same load may not be live yet when the marker is made.
    protected override void OnFirstEnabled()
    {
        if (!mainCamera.Alive() || !player.Alive()) Find();
    }

    private void Find()
    {
        mainCamera = Camera.FindMain(World);
        player = mainCamera?.GetComponent<Kit.Player.PlayerCamera>()?.playerObj.OrNull();
    }

    protected override void OnUpdate()
    {
        if (!player.Alive()) return;
        bool visible = System.Numerics.Vector3.DistanceSquared(Host.Position, player.Position) <= minDistSqr && !ScreenMarkers.Hidden(World);
        if (visible == isVisible) return;
        isVisible = visible;
        if (sprite.Alive()) sprite.Enabled = visible;
    }

    protected override void OnAfterUpdate()
    {
        if (isVisible && mainCamera.Alive()) Host.Rotation = mainCamera.Host.Rotation;
    }
}
