namespace Gloam.Engine.Core;

/// <summary>
/// A module that can take a whole frame for itself: while <see cref="Holding"/> is true, a world's
/// frame runs only <see cref="RunHeldFrame"/> (with the frame's input latched), so game time,
/// routines and component updates stand still, as an app does while the system covers it.
/// </summary>
public interface IFrameHold
{
    bool Holding { get; }

    /// <summary>The held frame, with the real seconds that passed.</summary>
    void RunHeldFrame(float realFrameTime);
}
