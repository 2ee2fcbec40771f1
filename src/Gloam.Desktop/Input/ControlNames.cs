using Gloam.Engine.Input;

namespace Gloam.Desktop.Input;

/// <summary>
/// The names input scripts give keys and mouse buttons: the engine's key names (W, Space,
/// LeftShift, Alpha1, F3) and MouseLeft, MouseRight, MouseMiddle. A script may write them in any
/// case; a recording writes them as listed here, so two recordings diff cleanly.
/// </summary>
internal static class ControlNames
{
    private static readonly string[] Names = BuildNames();
    private static readonly Dictionary<string, int> ByName = BuildLookup();

    private static string[] BuildNames()
    {
        var names = new string[DeviceFrame.ControlCount];
        for (int i = 1; i < DeviceFrame.FirstMouseControl; i++) names[i] = ((Key)i).ToString();
        for (int i = 0; i < DeviceFrame.MouseButtonCount; i++) names[DeviceFrame.FirstMouseControl + i] = "Mouse" + (MouseButton)i;
        return names;
    }

    private static Dictionary<string, int> BuildLookup()
    {
        var lookup = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < Names.Length; i++) lookup[Names[i]] = i;
        return lookup;
    }

    public static string Name(int control) => Names[control];

    public static bool TryFind(string name, out int control) => ByName.TryGetValue(name, out control);
}
