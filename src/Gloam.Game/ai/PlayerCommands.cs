using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>What the player can tell one friendly NPC: use it to make it follow or stay, or send it somewhere.</summary>
internal sealed class PlayerCommands(AI ai)
{
    /// <summary>Uses closer together than this count as one.</summary>
    public const float CommandGap = 0.5f;
    public const int FriendlyFaction = 1;

    /// <summary>
    /// The player used this NPC. A friendly NPC that allows it swaps between following and staying
    /// (two uses within half a second count as one) and says so; a long run of quick uses makes it
    /// tell a joke.
    /// </summary>
    public void Use()
    {
        float now = ai.World.Time.Now;
        bool obeys = ai.factionNum == FriendlyFaction && ai.followOnUse;
        if (obeys && now > ai.commandedTime + CommandGap) SwapFollowing(now);
        if (ai.jokeFx != null && ai.factionNum == FriendlyFaction && ai.followOnUse) CountTowardsAJoke(now);
    }

    /// <summary>
    /// A move order: the point becomes the NPC's post, any turn in progress ends at its next frame,
    /// and a running order makes it leave its patrol or the player for that post.
    /// </summary>
    public void GoTo(Vector3 position, bool run)
    {
        ai.orderedMove = run;
        ai.cancelRotate = true;
        ai.startPosition = position;
    }

    private void SwapFollowing(float now)
    {
        ai.orderedMove = false;
        ai.cancelRotate = false;
        ai.commandedTime = now;

        if (ai.attackFinished && !ai.turning && ai.playerTransform.Alive())
            ai.Attack.StartRotateTowards(ai.playerTransform.Position, 10f, 2f, false);

        bool wasFollowing = ai.followPlayer;
        AudioClip? firstLine = wasFollowing ? ai.stayFx1 : ai.followFx1;
        AudioClip? secondLine = wasFollowing ? ai.stayFx2 : ai.followFx2;
        AudioClip? joke = ai.jokeFx;
        bool jokeRunning = joke != null && !(ai.jokePlaying + joke.Length < now);
        if ((firstLine != null || secondLine != null) && !jokeRunning)
        {
            AudioClip? line = ai.World.Random.Value > 0.5f ? firstLine : secondLine;
            // With only one line of the pair set, that one is said whichever way the draw went.
            ai.Voice.Answer(line ?? firstLine ?? secondLine);
        }

        if (wasFollowing)
        {
            ai.startPosition = ai.Host.Position;
            ai.followPlayer = false;
        }
        else ai.followPlayer = true;
    }

    private void CountTowardsAJoke(float now)
    {
        if (ai.jokeCount == 0) ai.talkedTime = now;
        if (!(now < ai.talkedTime + CommandGap))
        {
            ai.jokeCount = 0;
            return;
        }
        ai.talkedTime = now;
        ai.jokeCount++;
        if (ai.jokeCount <= ai.jokeActivate) return;
        ai.Voice.Answer(ai.jokeFx2 != null && ai.World.Random.Value <= 0.5f ? ai.jokeFx2 : ai.jokeFx);
        ai.jokePlaying = now;
        ai.jokeCount = 0;
    }
}
