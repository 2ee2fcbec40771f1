using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>What the player can tell a friendly NPC: use it to make it follow or stay, or send it somewhere.</summary>
public sealed partial class AI
{
    private const float CommandGap = 0.5f;

    /// <summary>
    /// The player used this NPC. A friendly NPC that allows it swaps between following and staying
    /// (two uses within half a second count as one) and says so; a long run of quick uses makes it
    /// tell a joke.
    /// </summary>
    public void CommandNPC()
    {
        float now = Clock.Now;
        if (factionNum == 1 && followOnUse && now > commandedTime + CommandGap)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;

            if (attackFinished && !turning && playerTransform.Alive())
                StartRotateTowards(playerTransform.Position, 10f, 2f, false);

            bool wasFollowing = followPlayer;
            AudioClip? firstLine = wasFollowing ? stayFx1 : followFx1;
            AudioClip? secondLine = wasFollowing ? stayFx2 : followFx2;
            bool jokeRunning = jokeFx != null && !(jokePlaying + jokeFx.Length < now);
            if ((firstLine != null || secondLine != null) && !jokeRunning)
            {
                AudioClip? line = Dice.Value > 0.5f ? firstLine : secondLine;
                // With only one line of the pair set, that one is said whichever way the draw went.
                Voice.Answer(line ?? firstLine ?? secondLine);
            }

            if (wasFollowing)
            {
                startPosition = Host.Position;
                followPlayer = false;
            }
            else followPlayer = true;
        }

        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            if (jokeCount == 0) talkedTime = now;
            if (now < talkedTime + CommandGap)
            {
                talkedTime = now;
                jokeCount++;
                if (jokeCount > jokeActivate)
                {
                    Voice.Answer(jokeFx2 != null && Dice.Value <= 0.5f ? jokeFx2 : jokeFx);
                    jokePlaying = now;
                    jokeCount = 0;
                }
            }
            else jokeCount = 0;
        }
    }

    /// <summary>
    /// A move order: the point becomes the NPC's post, any turn in progress ends at its next frame,
    /// and a running order makes it leave its patrol or the player for that post.
    /// </summary>
    public override void GoToPosition(Vector3 position, bool runToPos)
    {
        orderedMove = runToPos;
        cancelRotate = true;
        startPosition = position;
    }
}
