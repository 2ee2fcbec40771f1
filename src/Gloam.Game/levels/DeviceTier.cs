using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>What the memory-tier components read and change, and the tier texts they write.</summary>
public static class DeviceTier
{
    public const string SD = "mb, graphic SD";
    public const string HIGH = "mb, graphic HIGH";
    public const string Level1 = "mb, graphic level 1";
    public const string Level2 = "mb, graphic level 2";

    /// <summary>The device's memory in megabytes, read at the moment of each test.</summary>
    public static int Memory(World world) => world.GetOrAddModule<Device>().SystemMemoryMB;

    public static int ShaderLevel(World world) => world.GetOrAddModule<Device>().GraphicsShaderLevel;

    public static QualitySettings Quality(World world) => world.GetOrAddModule<QualitySettings>();

    /// <summary>Writes the memory followed by <paramref name="tier"/>, when there is a text to write into.</summary>
    public static void WriteText(World world, UIText? text, string tier)
    {
        if (text.Alive()) text.text = Memory(world).ToString(CultureInfo.InvariantCulture) + tier;
    }

    public static void Show(SceneObject? panel, bool shown)
    {
        if (panel.Alive()) panel.SetActive(shown);
    }
}
