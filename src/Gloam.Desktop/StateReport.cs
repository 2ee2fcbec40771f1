using System.Globalization;
using System.Numerics;
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Desktop;

/// <summary>
/// The end of a run in a few lines (<c>--print-state</c>): the scene, the frames and time, where
/// the player stands and faces, the quality level the window draws at, and a digest of every object's placement and active flag and
/// every text on the screen. Two runs that played the same agree on every line, so a script or a
/// replayed recording can be checked from outside the program.
/// </summary>
internal static class StateReport
{
    public const string PlayerTag = "Player";

    public static void Write(World world, long frames, TextWriter output)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"state scene {world.Scenes.ActiveSceneName}"));
        output.WriteLine(string.Create(c, $"state frames {frames} time {world.Time.NowPrecise}"));
        SceneObject? player = world.FindWithTag(PlayerTag);
        if (player == null) output.WriteLine("state player none");
        else
        {
            Vector3 p = player.Position;
            output.WriteLine(string.Create(c, $"state player {p.X} {p.Y} {p.Z} yaw {player.EulerAngles.Y}"));
        }
        QualitySettings quality = world.GetOrAddModule<QualitySettings>();
        QualityLevel level = quality.Current;
        output.WriteLine(string.Create(c, $"state quality {quality.Level} {level.Name} lights {level.PixelLightCount} shadows {(level.Shadows ? "on" : "off")} scale {quality.ResolutionScale} fps {quality.TargetFrameRate}"));
        output.WriteLine(string.Create(c, $"state digest {Digest(world):x16}"));
    }

    /// <summary>FNV-1a over the scene in its order; floats by their bits, so any difference at all shows.</summary>
    public static ulong Digest(World world)
    {
        ulong hash = 14695981039346656037UL;
        foreach (SceneObject root in world.Roots) Add(root, ref hash);
        return hash;
    }

    private static void Add(SceneObject o, ref ulong hash)
    {
        Add(o.Name, ref hash);
        Add(o.ActiveSelf ? 1u : 0u, ref hash);
        Add(o.LocalPosition, ref hash);
        Quaternion q = o.LocalRotation;
        Add(new Vector3(q.X, q.Y, q.Z), ref hash);
        Add(BitConverter.SingleToUInt32Bits(q.W), ref hash);
        Add(o.LocalScale, ref hash);
        foreach (Component component in o.Components)
            if (component is UIText t) Add(t.text, ref hash);
        foreach (SceneObject child in o.Children) Add(child, ref hash);
    }

    private static void Add(Vector3 v, ref ulong hash)
    {
        Add(BitConverter.SingleToUInt32Bits(v.X), ref hash);
        Add(BitConverter.SingleToUInt32Bits(v.Y), ref hash);
        Add(BitConverter.SingleToUInt32Bits(v.Z), ref hash);
    }

    private static void Add(string s, ref ulong hash)
    {
        foreach (byte b in Encoding.UTF8.GetBytes(s)) Add(b, ref hash);
        Add(0xffu, ref hash);
    }

    private static void Add(uint value, ref ulong hash)
    {
        for (int i = 0; i < 4; i++) Add((byte)(value >> (8 * i)), ref hash);
    }

    private static void Add(byte b, ref ulong hash)
    {
        hash ^= b;
        hash *= 1099511628211UL;
    }
}
