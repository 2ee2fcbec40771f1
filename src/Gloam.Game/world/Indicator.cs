using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A marker sprite in the world shown within <see cref="minDistance"/> of the player, turned about
/// the vertical axis to face away from the camera. It hides while a cutscene holds the view.
/// </summary>
public sealed class Indicator : Component
{
    public float minDistance = 5f;

    public float distance;

    private SceneObject? player;
    private SpriteBillboard? sprite;
    private Camera? mainCamera;
    private bool reported;

    protected override void OnFirstEnabled()
    {
        mainCamera = Camera.FindMain(World);
        player = mainCamera?.GetComponent<Kit.Player.PlayerCamera>()?.playerObj.OrNull();
        sprite = GetComponent<SpriteBillboard>();
        if (!player.Alive())
        {
            reported = true;
            World.Log.Write(LogLevel.Warning, $"Indicator on '{Host.Path}' finds no player through the main camera's PlayerCamera rig; it stays hidden.");
            if (sprite != null) sprite.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (!player.Alive())
        {
            if (sprite.Alive() && sprite.Enabled) sprite.Enabled = false;
            return;
        }
        distance = Vector3.Distance(Host.Position, player.Position);
        if (sprite.Alive()) sprite.Enabled = distance <= minDistance && !ScreenMarkers.Hidden(World);
    }

    protected override void OnAfterUpdate()
    {
        if (!mainCamera.Alive()) return;
        Vector3 away = Host.Position - mainCamera.Host.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-10f) return;
        Host.Rotation = Maths.LookRotation(Vector3.Normalize(away), Maths.Up);
    }

    /// <summary>Whether it said it has no player.</summary>
    public bool ReportedNoPlayer => reported;
}
