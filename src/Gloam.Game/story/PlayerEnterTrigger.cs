using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Story;

/// <summary>
/// Switches story objects on when the player walks into this object's trigger volume (a music
/// controller, a fader, a conversation), and calls <see cref="onEnter"/>; with <see cref="once"/>
/// only the first entry of a level load counts. Bodies other than the player's are ignored.
/// </summary>
public sealed class PlayerEnterTrigger : Component
{
    public List<SceneObject?> targets = new();
    public EventHook onEnter = new();
    public bool once = true;

    public bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Alive() || (once && fired) || !IsPlayer(other.Host)) return;
        fired = true;
        for (int i = 0; i < targets.Count; i++)
        {
            SceneObject? t = targets[i];
            if (t.Alive()) t.SetActive(true);
        }
        onEnter.Invoke();
    }

    private static bool IsPlayer(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p.CompareTag("Player")) return true;
        return false;
    }
}
