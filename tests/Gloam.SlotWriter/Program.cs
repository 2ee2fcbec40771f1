using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

// Saves slot SLOT in FOLDER over and over, each time with ENTRIES saved components of SIZE
// characters, through the game's own save slots, until the process is killed. The save-slot tests
// kill it in the middle of a write. It prints "saving" before its first save, so the test knows the
// writer is under way.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Gloam.SlotWriter FOLDER SLOT ENTRIES SIZE");
    return 2;
}
string folder = args[0];
int slot = int.Parse(args[1], CultureInfo.InvariantCulture);
int entries = int.Parse(args[2], CultureInfo.InvariantCulture);
int size = int.Parse(args[3], CultureInfo.InvariantCulture);

using var world = new World(1);
world.Log.WriteToConsole = false;
world.Log.Capture = false;
var slots = new SaveSlots(world, folder);
world.AddModule(slots);
for (int i = 0; i < entries; i++)
    world.CreateObject($"Crate {i.ToString(CultureInfo.InvariantCulture)}").AddComponent<Filler>().Size = size;

Console.Out.WriteLine("saving");
Console.Out.Flush();
for (long round = 1; ; round++)
{
    Filler.Round = round;
    slots.Save(slot);
}

/// <summary>A saved component whose state is one long value, marked with the round it was written in.</summary>
internal sealed class Filler : Component, ISavedState
{
    public static long Round;
    public int Size;

    public void SaveState(IDictionary<string, string> state)
    {
        state["round"] = Round.ToString(CultureInfo.InvariantCulture);
        state["fill"] = new string('x', Size);
    }

    public void LoadState(IReadOnlyDictionary<string, string> state) { }
}
