using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Data;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A container that is smashed (a crate): used, the player's weapon swings and the container breaks
/// once, throwing out one item chosen from what the player can use, leaving its broken look in its
/// place and, with <see cref="DestroyThisObject"/>, vanishing.
/// </summary>
public sealed class BreakToSpawn : Component, ISavedState
{
    public List<ObjectTemplate?> ammoTemplates = new();
    public ObjectTemplate? fallbackAmmoTemplate;

    [Required]
    public SceneObject? spawnPoint;
    public float spawnForce = 5f;
    public bool DestroyThisObject = true;
    public AudioClip? Brokensound;

    /// <summary>The broken look, usually kept hidden: a copy of it takes the container's place.</summary>
    public SceneObject? BreakableVersion;
    public EventHook OnBroken = new();

    public PlayerInput? playerInputComponent;

    /// <summary>Set once the container has broken; a broken container does not break again.</summary>
    public bool broken;

    private bool reported;

    protected override void OnFirstEnabled()
    {
        SceneObject? player = KitPlayer.PlayerObject(World);
        playerInputComponent = player?.GetComponentInChildren<PlayerInput>(true);
    }

    /// <summary>The use message: the weapon swings and the container breaks.</summary>
    public void PickUpItem()
    {
        if (broken) return;
        ammoTemplates = ContainerContents.Filter(World, ammoTemplates, fallbackAmmoTemplate);
        Break();
        if (playerInputComponent.Alive()) playerInputComponent.meleePress = !playerInputComponent.meleePress;
    }

    public void SaveState(IDictionary<string, string> state) => state["broken"] = SavedText.Of(broken);

    public void LoadState(IReadOnlyDictionary<string, string> state) => SavedText.Read(state, "broken", ref broken);

    /// <summary>Breaks the container: its hook, sound, item and broken look.</summary>
    public void Break()
    {
        if (broken) return;
        broken = true;
        Host.Tag = "Untagged";
        WorldState.Changed(Host);
        WorldState.HookTargets(World, OnBroken);
        OnBroken.Invoke();
        if (Brokensound != null && Host.Parent.Alive())
        {
            AudioSource s = Host.Parent.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.PlayOneShot(Brokensound);
        }
        SceneObject? item = null;
        if (spawnPoint.Alive()) item = ContainerContents.SpawnOne(World, ammoTemplates, spawnPoint.Position);
        else if (!reported)
        {
            reported = true;
            RequiredReferences.Check(this);
        }
        // The pattern itself stays as it is: showing it too would put a second broken crate wherever it is kept.
        if (BreakableVersion.Alive())
        {
            SceneObject look = World.Instantiate(BreakableVersion, Host.Position, Host.Rotation);
            look.SetActive(true);
            WorldState.Spawned(look, "@" + BreakableVersion.Path);
        }
        ContainerContents.Throw(item, spawnForce);
        if (DestroyThisObject)
        {
            WorldState.Destroyed(Host);
            World.Destroy(Host);
        }
    }
}
