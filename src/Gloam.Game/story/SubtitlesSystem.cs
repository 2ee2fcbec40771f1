using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>
/// One subtitle line, on its own object among the other lines of its panel: enabling the object
/// shows the line, hides every other child of the panel, plays the line's sound (cutting off the
/// sounds beside it) and hides the line again after <see cref="waitTime"/> seconds of game time,
/// whatever the sound's length.
/// </summary>
public sealed class SubtitlesSystem : Component
{
    public SceneObject? ImageObject;
    public AudioSource? optionalSoundAudioSource;
    public int waitTime = 3;

    public SceneObject? textObject;
    public SceneObject? TextParentObject;
    public SceneObject? AudioParentObject;

    protected override void OnEnabled()
    {
        textObject = Host;
        TextParentObject = Host.Parent;
        AudioParentObject = optionalSoundAudioSource.Alive() ? optionalSoundAudioSource.Host.Parent : null;
        PickUpItem();
    }

    public void PickUpItem()
    {
        if (textObject.Alive() && TextParentObject.Alive()) ShowOnly(TextParentObject, textObject);
        else if (textObject.Alive()) textObject.SetActive(true);
        if (ImageObject.Alive()) ImageObject.SetActive(true);
        if (Host.ActiveInHierarchy) StartRoutine(HideAfterWait());
        if (optionalSoundAudioSource.Alive())
        {
            optionalSoundAudioSource.Play();
            if (AudioParentObject.Alive()) StopOtherSounds(AudioParentObject, optionalSoundAudioSource);
        }
    }

    /// <summary>The message-panel rule: of a panel's direct children, only <paramref name="shown"/> is active.</summary>
    public static void ShowOnly(SceneObject panel, SceneObject shown)
    {
        IReadOnlyList<SceneObject> children = panel.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(ReferenceEquals(children[i], shown));
    }

    private IEnumerator<Wait> HideAfterWait()
    {
        yield return Wait.Seconds(waitTime);
        if (ImageObject.Alive()) ImageObject.SetActive(false);
        if (textObject.Alive()) textObject.SetActive(false);
    }

    private static void StopOtherSounds(SceneObject parent, AudioSource playing)
    {
        IReadOnlyList<SceneObject> children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            AudioSource? other = children[i].GetComponent<AudioSource>();
            if (other != null && !ReferenceEquals(other, playing)) other.Stop();
        }
    }
}
