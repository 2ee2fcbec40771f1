/*
 * Checks SaveSlotFiles, which keeps the bytes of one save per numbered slot in a folder. The first
 * test follows one slot in order: empty, written, overwritten, read by a new instance, then
 * deleted, with refused slot numbers in between. The second lets two writers and two readers share
 * a slot, each with its own instance, and shapes the saves so that a partial one is recognised by
 * its length or its ending.
 */
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Engine.Tests.Platform;

public class SaveSlotFilesTests
{
    private static LogBook QuietLog() => new() { WriteToConsole = false };

    [Fact]
    public void A_slot_holds_its_last_save_and_slots_out_of_range_are_refused_with_a_warning()
    {
        using var folder = new TempFolder();
        LogBook log = QuietLog();
        var slots = new SaveSlotFiles(folder.File("saves"), log);
        Assert.False(slots.Has(3));
        // A slot that was never written reads as null and logs nothing, as the empty log further
        // down confirms.
        Assert.Null(slots.Read(3));

        Assert.True(slots.Write(3, "first"u8));
        Assert.True(slots.Write(3, "second"u8));
        Assert.True(slots.Has(3));
        Assert.Equal("second", Encoding.UTF8.GetString(new SaveSlotFiles(folder.File("saves"), log).Read(3)!));
        Assert.Empty(log.Lines);

        Assert.False(slots.Write(-1, "x"u8));
        Assert.False(slots.Write(SaveSlotFiles.MaxSlot + 1, "x"u8));
        Assert.Equal(2, log.Count(LogLevel.Warning));
        // The refused writes left no file behind, and neither did the two good ones leave a
        // temporary file.
        Assert.Equal(new[] { "slot-3.json" }, Directory.GetFiles(folder.File("saves")).Select(Path.GetFileName));

        Assert.True(slots.Delete(3));
        Assert.False(slots.Has(3));
    }

    [Fact]
    public async Task Copies_saving_one_slot_at_once_all_succeed_and_readers_always_get_a_whole_save()
    {
        using var folder = new TempFolder();
        const int Saves = 150;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int writersLeft = 2;
        void Writer(char who)
        {
            LogBook log = QuietLog();
            var slots = new SaveSlotFiles(folder.Path, log);
            for (int i = 0; i < Saves; i++)
            {
                // A save is 5 + 8192 + 3 bytes, for example "A0007", then the filling, then "end".
                byte[] save = Encoding.UTF8.GetBytes($"{who}{i:D4}" + new string(who, 8192) + "end");
                if (!slots.Write(1, save)) failures.Add($"{who} save {i}: {log.Lines[^1].Text}");
            }
            Interlocked.Decrement(ref writersLeft);
        }
        void Reader()
        {
            var slots = new SaveSlotFiles(folder.Path, QuietLog());
            int reads = 0;
            while (Volatile.Read(ref writersLeft) > 0 || reads < 20)
            {
                reads++;
                byte[]? save = slots.Read(1);
                // Null is fine, because a reader may come before the first save. Any other result
                // must have the full length and the closing "end".
                if (save != null && (save.Length != 5 + 8192 + 3 || !save.AsSpan().EndsWith("end"u8))) failures.Add($"reader: a save of {save.Length} bytes");
            }
        }
        Task[] all = [Task.Run(() => Writer('A')), Task.Run(() => Writer('B')), Task.Run(Reader), Task.Run(Reader)];
        await Task.WhenAll(all).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Empty(failures);
        string last = Encoding.UTF8.GetString(new SaveSlotFiles(folder.Path).Read(1)!);
        // The first five characters are the writer and its counter, so either A0149 or B0149 is
        // right.
        Assert.EndsWith($"{Saves - 1:D4}", last[..5], StringComparison.Ordinal);
        Assert.Equal(new[] { "slot-1.json" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }
}
