using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>Wipes out the hostile side (faction 3) of a level at once, leaving friends and the other hostile side standing.</summary>
public sealed class KillFactionAIList : Component
{
    public const string FleshTag = "Flesh";
    private const float LethalDamage = 1000000f;
    private const int WipedFaction = 3;

    public List<AI?> AIComponets = new();

    private readonly List<SceneObject> tagged = new();

    public void AddToList()
    {
        World.FindAllWithTag(FleshTag, tagged);
        foreach (SceneObject o in tagged) AIComponets.Add(o.GetComponent<AI>());
        tagged.Clear();
        // Body parts carry the tag too but no AI of their own.
        for (int i = AIComponets.Count - 1; i >= 0; i--)
            if (!AIComponets[i].Alive()) AIComponets.RemoveAt(i);
        KillAIs();
    }

    public void KillAIs()
    {
        for (int i = 0; i < AIComponets.Count; i++)
        {
            AI? ai = AIComponets[i];
            if (!ai.Alive() || ai.factionNum != WipedFaction) continue;
            NpcHealth? health = ai.NpcHealthComponent.Alive() ? ai.NpcHealthComponent : ai.GetComponent<NpcHealth>();
            if (health.Alive()) health.ApplyDamage(LethalDamage, Vector3.Zero, Host.Position, null, false, false, null, 0f);
        }
    }
}
