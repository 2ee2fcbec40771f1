using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Levels;

/// <summary>
/// A used object (a key, a door) that runs the registered full exit, then hides its icon, plays its
/// sound and shows the loading screens. It acts on the registered exit, not on its copy, so a later
/// registration wins.
/// </summary>
public sealed class OnLoadMTNLF : Component
{
    public MoveToNextLevelFULL? MTNLF;
    public SceneObject? ImageToDisable;
    public AudioSource? SoundToPlay;
    public SceneObject? LoadingObject;

    private readonly BodiesInside inside = new();

    protected override void OnFirstEnabled()
    {
        MoveToNextLevelFULL? registered = MoveToNextLevelFULL.MTNLF.Value;
        if (registered != null) MTNLF = registered;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (inside.Enter(other) && LevelProgress.IsTagged(other, "Player")) PickUpItem();
    }

    protected override void OnTriggerExit(Collider other) => inside.Exit(other);

    protected override void OnDisabled() => inside.Clear();

    public void PickUpItem()
    {
        MoveToNextLevelFULL.MTNLF.Value?.HandleSceneTransition();
        if (ImageToDisable.Alive()) ImageToDisable.SetActive(false);
        if (SoundToPlay.Alive()) SoundToPlay.Play();
        LoadingInstance? loading = LoadingInstance.LoadingInstanceComponent.Value;
        if (loading != null) loading.Host.SetActive(true);
        if (LoadingObject.Alive()) LoadingObject.SetActive(true);
    }
}
