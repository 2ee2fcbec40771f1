using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Hud;
using Gloam.Kit.Npc;

namespace Gloam.Kit.Player;

/// <summary>
/// The use action, on the player's camera: a ray from the view. Looking at a "Usable" object shows
/// the prompt; pressing use sends <c>PickUpItem</c> and then <c>ActivateObject</c> to that object and
/// each of its parents. Anything else with a dynamic body within reach is picked up (use again
/// drops it); other objects get <c>CommandNPC</c>, which a friendly creature answers.
/// With a <see cref="PlayerHud"/> the prompt is the HUD's prompt line (one prompt on the screen);
/// without one it goes straight into <see cref="usePrompt"/>.
/// </summary>
public sealed class PlayerUse : Component
{
    public const string UsableTag = "Usable";

    public float reach = 3f;
    public LayerMask useMask = LayerMask.Default;

    /// <summary>The HUD text that shows <see cref="promptText"/> while a usable object is in view (the HUD's prompt line when there is a HUD).</summary>
    public UIText? usePrompt;

    /// <summary>The player's HUD; found under the player or on the root's canvas object when empty.</summary>
    public PlayerHud? hud;
    public string promptText = "[F] Use";
    public string carryPromptText = "[F] Pick up";

    /// <summary>What a companion told to follow or to stay says on the screen ({0} is its name).</summary>
    public string followAnswer = "{0}: Right behind you.";
    public string stayAnswer = "{0}: I'll wait here.";

    public PlayerInput? input;
    public PlayerMotor? motor;

    /// <summary>The object under the view this frame (empty when nothing is in reach).</summary>
    public SceneObject? lookedAt;

    public bool LookingAtUsable { get; private set; }

    /// <summary>Outlines the usable object under the view, so the player sees what the use key would act on.</summary>
    public bool highlightUsable = true;

    /// <summary>The outline lit on the looked-at object (empty when none is lit by the view).</summary>
    public OutlineHighlight? highlighted;

    private readonly List<RaycastHit> hits = new(8);
    private SceneObject? player;

    protected override void OnFirstEnabled()
    {
        FirstPersonPlayer? root = Host.GetComponentInParent<FirstPersonPlayer>();
        player = root.Alive() ? root.Host : Host.Root;
        if (!input.Alive()) input = player.GetComponentInChildren<PlayerInput>(true);
        if (!motor.Alive()) motor = player.GetComponentInChildren<PlayerMotor>(true);
        if (!hud.Alive()) hud = player.GetComponentInChildren<PlayerHud>(true);
        if (!hud.Alive() && root.Alive() && root.canvasObj.Alive()) hud = root.canvasObj.GetComponent<PlayerHud>();
        // A second text of our own would show a second prompt beside the HUD's.
        if (hud.Alive() && hud.promptText.Alive()) usePrompt = hud.promptText;
    }

    protected override void OnUpdate()
    {
        Look();
        if (input.Alive()) input.Refresh();
        if (input.Alive() && input.usePress) Use();
        RefreshPrompt();
        RefreshHighlight();
    }

    private void RefreshHighlight()
    {
        SceneObject? want = highlightUsable && LookingAtUsable ? lookedAt : null;
        if (highlighted.Alive() && ReferenceEquals(highlighted.Host, want)) return;
        if (highlighted.Alive()) highlighted.Enabled = false;
        highlighted = null;
        if (want == null) return;
        OutlineHighlight? outline = want.GetComponent<OutlineHighlight>();
        // One the level lit for its own reasons is left to the level.
        if (outline != null && outline.Enabled) return;
        outline ??= want.AddComponent<OutlineHighlight>();
        outline.Enabled = true;
        highlighted = outline;
    }

    /// <summary>Casts the view and remembers what is in reach.</summary>
    public SceneObject? Look()
    {
        lookedAt = null;
        LookingAtUsable = false;
        int n = Physics.RaycastAll(Host.Position, Host.Forward, hits, reach, useMask, QueryTriggers.Ignore);
        float best = float.PositiveInfinity;
        for (int k = 0; k < n; k++)
        {
            RaycastHit h = hits[k];
            SceneObject o = h.Object;
            if (player != null && o.IsSelfOrDescendantOf(player)) continue;
            if (h.Distance < best)
            {
                best = h.Distance;
                lookedAt = o;
            }
        }
        LookingAtUsable = lookedAt != null && lookedAt.CompareTag(UsableTag);
        return lookedAt;
    }

    /// <summary>The use key: uses, picks up or drops what is in view; true when something answered.</summary>
    public bool Use()
    {
        if (motor.Alive() && motor.holdingObject)
        {
            motor.Drop();
            return true;
        }
        SceneObject? target = lookedAt.Alive() ? lookedAt : Look();
        if (target == null) return false;
        if (target.CompareTag(UsableTag))
        {
            target.SendMessageUpwards("PickUpItem");
            target.SendMessageUpwards("ActivateObject");
            return true;
        }
        Rigidbody? body = target.GetComponentInParent<Rigidbody>();
        if (motor.Alive() && body != null && !IsCreature(target) && motor.PickUp(body)) return true;
        NpcBrain? brain = target.GetComponentInParent<NpcBrain>();
        bool wasFollowing = brain.Alive() && brain.FollowsPlayer;
        target.SendMessageUpwards("CommandNPC");
        if (brain.Alive() && brain.FollowsPlayer != wasFollowing)
        {
            // The creature's spoken answer may be only a sound: say it on the screen too.
            if (hud.Alive()) hud.ShowMessage(Answer(brain.FollowsPlayer ? followAnswer : stayAnswer, brain.Host.Name));
            return true;
        }
        return false;
    }

    private static string Answer(string? line, string name)
    {
        if (string.IsNullOrEmpty(line)) return "";
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, line, name); }
        catch (FormatException) { return line; }   // a line with stray braces is shown as written
    }

    private void RefreshPrompt()
    {
        bool toHud = hud.Alive();
        if (!toHud && !usePrompt.Alive()) return;
        string text = "";
        if (LookingAtUsable) text = promptText;
        else if (lookedAt != null && motor.Alive() && !motor.holdingObject && IsCarriable(lookedAt)) text = carryPromptText;
        if (toHud)
        {
            if (!ReferenceEquals(hud!.Prompt, text)) hud.SetPrompt(text);
        }
        else if (!ReferenceEquals(usePrompt!.text, text)) usePrompt.text = text;
    }

    private bool IsCarriable(SceneObject o)
    {
        Rigidbody? rb = o.GetComponentInParent<Rigidbody>();
        return rb != null && !rb.isKinematic && motor.Alive() && rb.mass <= motor.maxCarryMass && !IsCreature(o);
    }

    /// <summary>A creature, living or dead, or a part of one: its parts move as bodies but are never carried off.</summary>
    private static bool IsCreature(SceneObject o) =>
        o.GetComponentInParent<INpcBodyPart>() != null || o.GetComponentInParent<NpcHealth>() != null || o.GetComponentInParent<NpcDeadBody>() != null;

    /// <summary>Where the view ray starts and points, for debugging and tests.</summary>
    public (Vector3 Origin, Vector3 Direction) Ray => (Host.Position, Host.Forward);
}
