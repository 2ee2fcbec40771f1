using Gloam.Engine.Animation;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>The player's visible body, drawn in third-person view, posed by its animator.</summary>
public sealed class ThirdPersonBody : Component
{
    public Animator? animator;
}
