using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>Puts <see cref="objectToMove"/> on the place and the turn of <see cref="objectTarget"/> when a hook calls <see cref="MoveObject"/>.</summary>
public sealed class TeleportOrMoveObject : Component
{
    [Required]
    public SceneObject? objectToMove;

    [Required]
    public SceneObject? objectTarget;

    private bool reported;

    public void MoveObject()
    {
        if (!objectToMove.Alive() || !objectTarget.Alive())
        {
            if (!reported)
            {
                reported = true;
                World.Log.Write(LogLevel.Warning,
                    $"TeleportOrMoveObject on '{Host.Path}' has no {(objectToMove.Alive() ? "objectTarget" : "objectToMove")} (never set, or destroyed); nothing is moved.");
            }
            return;
        }
        objectToMove.Position = objectTarget.Position;
        objectToMove.Rotation = objectTarget.Rotation;
    }
}
