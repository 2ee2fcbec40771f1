namespace Gloam.Game.Levels;

/// <summary>
/// Each time it is enabled, caps the frame rate at 60 and sorts the device by memory alone: under
/// 3000 MB the SD quality level, over 5500 MB the HIGH one; the tier text shows for a few seconds.
/// </summary>
public sealed class RamSetQualitySettings : MemoryTierChoice
{
    protected override void BeforeCheck() => DeviceTier.Quality(World).TargetFrameRate = 60;

    protected override bool IsHigh(int memory) => memory > 5500;
}
