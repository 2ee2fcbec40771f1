using System.Numerics;

namespace Gloam.Desktop.Input;

/// <summary>
/// Plays an input script in place of the devices: frame by frame it leaves in a
/// <see cref="DeviceFrame"/> what the script says the keyboard, mouse and window did. What the
/// script holds stays held after its last line, as a key left down on a real keyboard would.
/// </summary>
internal sealed class InputScriptPlayer
{
    private readonly InputScript script;
    private readonly DeviceFrame state = new();
    // Movement and wheel events whose range is still running; a list of indices, so a frame allocates nothing.
    private readonly List<int> running = new();
    private int next;
    private int lastFrame;

    public InputScriptPlayer(InputScript script) => this.script = script;

    /// <summary>The frame after which the run stops, when the script says <c>end</c>.</summary>
    public int? EndFrame => script.EndFrame;

    /// <summary>
    /// Writes frame <paramref name="frame"/> (from 1, one after the other) into <paramref name="into"/>.
    /// </summary>
    public void Play(int frame, DeviceFrame into)
    {
        if (frame <= lastFrame) throw new InvalidOperationException($"frame {frame} was asked for after frame {lastFrame}; a script plays forwards");
        lastFrame = frame;
        IReadOnlyList<ScriptEvent> events = script.Events;
        while (next < events.Count && events[next].First <= frame)
        {
            ScriptEvent e = events[next];
            switch (e.Verb)
            {
                case ScriptVerb.Down: state.SetHeld(e.Control, true); break;
                case ScriptVerb.Up: state.SetHeld(e.Control, false); break;
                case ScriptVerb.Pointer: state.Pointer = e.Value; break;
                case ScriptVerb.Size: state.ScreenSize = e.Value; break;
                case ScriptVerb.Move or ScriptVerb.Wheel: running.Add(next); break;
            }
            next++;
        }

        Vector2 movement = Vector2.Zero;
        float wheel = 0f;
        for (int i = running.Count - 1; i >= 0; i--)
        {
            ScriptEvent e = events[running[i]];
            if (e.Last < frame)
            {
                running.RemoveAt(i);
                continue;
            }
            if (e.Verb == ScriptVerb.Move) movement += e.Value;
            else wheel += e.Value.X;
        }
        state.Movement = movement;
        state.Wheel = wheel;
        into.CopyFrom(state);
    }
}
