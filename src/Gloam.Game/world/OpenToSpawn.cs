using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A container that opens (a chest, a locker): the first opening throws out one item, chosen from
/// what the player can use; later openings throw out nothing more. Used, it also plays its sound,
/// stops being usable (with <see cref="OpenOnce"/>) and fires <see cref="OnOpen"/>; walked into by
/// the player or struck by a weapon it only opens.
/// </summary>
public sealed class OpenToSpawn : Component, ISavedState
{
    public const string DelayedSpawnRoutine = "DelayedSpawn";

    public List<ObjectTemplate?> ammoTemplates = new();
    public ObjectTemplate? fallbackAmmoTemplate;

    [Required]
    public SceneObject? spawnPoint;
    public float spawnForce = 5f;
    public bool isOpened;
    public bool OpenOnce = true;
    public bool DelayToSpawn;
    public float TimeDelay;
    public AudioClip? openSound;
    public EventHook OnOpen = new();

    private readonly Action spawnLater;
    private AudioSource? openSource;
    private bool reported;

    public OpenToSpawn() => spawnLater = () => { if (DelayToSpawn) Spawn(); };

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        ammoTemplates = ContainerContents.Filter(World, ammoTemplates, fallbackAmmoTemplate);
        OpenBarrel();
        if (OpenOnce)
        {
            Host.Tag = "Untagged";
            WorldState.Changed(Host);
        }
        if (openSound != null)
        {
            openSource ??= Host.AddComponent<AudioSource>();
            openSource.playOnAwake = false;
            openSource.PlayOneShot(openSound);
        }
        WorldState.HookTargets(World, OnOpen);
        OnOpen.Invoke();
    }

    public void SaveState(IDictionary<string, string> state) => state["opened"] = SavedText.Of(isOpened);

    // The item it threw out, if still lying there, comes back through the world record, so it is never thrown twice.
    public void LoadState(IReadOnlyDictionary<string, string> state) => SavedText.Read(state, "opened", ref isOpened);

    /// <summary>Opens the container: its one item, at once or after <see cref="TimeDelay"/>.</summary>
    public void OpenBarrel()
    {
        if (isOpened) return;
        // Opened the moment it is opened, even when the item comes later: a second opening during the delay gives nothing more.
        isOpened = true;
        if (DelayToSpawn) StartDelayedCall(DelayedSpawnRoutine, TimeDelay, spawnLater);
        else Spawn();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Host.CompareTag("Player") || other.Host.CompareTag("Weapon")) OpenBarrel();
    }

    private void Spawn()
    {
        if (!spawnPoint.Alive())
        {
            if (!reported)
            {
                reported = true;
                RequiredReferences.Check(this);
            }
            return;
        }
        ContainerContents.Throw(ContainerContents.SpawnOne(World, ammoTemplates, spawnPoint.Position), spawnForce);
    }
}
