namespace Gloam.Game.Levels;

/// <summary>
/// Each time it is enabled, sorts the device by memory and shader level: under 3000 MB it takes the
/// SD quality level, over 3700 MB with a shader level over 44 the HIGH one; the tier text shows for
/// a few seconds. Devices between keep their level.
/// </summary>
public sealed class QualityTarget : MemoryTierChoice
{
    protected override bool IsHigh(int memory) => memory > 3700 && DeviceTier.ShaderLevel(World) > 44;
}
