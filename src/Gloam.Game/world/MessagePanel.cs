using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// The messages of one panel are siblings under one parent, and only one of them is on screen:
/// showing a message activates it and deactivates every other direct child of its parent.
/// </summary>
public static class MessagePanel
{
    /// <summary>Activates <paramref name="message"/> and hides its siblings under <paramref name="panel"/> (its parent).</summary>
    public static void Show(SceneObject message, SceneObject? panel)
    {
        message.SetActive(true);
        if (!panel.Alive()) return;
        IReadOnlyList<SceneObject> children = panel.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject c = children[i];
            c.SetActive(ReferenceEquals(c, message));
        }
    }

    /// <summary>Plays <paramref name="voice"/> and stops every other sounding source among the direct children of <paramref name="group"/>.</summary>
    public static void PlayAlone(Engine.Audio.AudioSource voice, SceneObject? group)
    {
        voice.Play();
        if (!group.Alive()) return;
        IReadOnlyList<SceneObject> children = group.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Engine.Audio.AudioSource? other = children[i].GetComponent<Engine.Audio.AudioSource>();
            if (other != null && !ReferenceEquals(other, voice)) other.Stop();
        }
    }
}
