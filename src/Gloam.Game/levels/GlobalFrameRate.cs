using Gloam.Engine.Core;

namespace Gloam.Game.Levels;

/// <summary>
/// Sets the frame rate once per run of the game, to 61 (a cap of 60 on some displays holds the game
/// a frame short), and keeps its object across scene loads. Later copies do nothing.
/// </summary>
public sealed class GlobalFrameRate : Component
{
    private const string InitializedFlag = "GlobalFrameRate.initialized";

    public static bool initialized
    {
        get => World.Current?.Slots.GetFlag(InitializedFlag) ?? false;
        set => World.Current?.Slots.SetFlag(InitializedFlag, value);
    }

    protected override void OnCreated()
    {
        if (initialized) return;
        DeviceTier.Quality(World).TargetFrameRate = 61;
        Host.KeepAcrossLoads();
        initialized = true;
    }
}
