using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>Plays one line of a speech list when used, or when the player walks into its volume.</summary>
public sealed class OnListInteract : Component
{
    [Engine.Data.Required]
    public QuestListInteract? QuestListInteractComponent;
    public int TrackToPlay;
    public bool DisableThisObject;

    private bool reported;

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        if (QuestListInteractComponent.Alive()) QuestListInteractComponent.PlayTrack(TrackToPlay);
        else if (!reported)
        {
            reported = true;
            Engine.Data.RequiredReferences.Check(this);
        }
        if (DisableThisObject)
        {
            Host.SetActive(false);
            WorldState.Changed(Host);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Host.CompareTag("Player")) PickUpItem();
    }
}
