namespace Gloam.Engine.Input;

/// <summary>
/// Something that holds keys and moves axes in place of a device (an automatic player, say). Each
/// registered source writes its input at the start of every frame, just before the frame latches
/// it, so what it writes reaches the game exactly as the keyboard and mouse would.
/// </summary>
public interface IInputSource
{
    void WriteInput(InputState input);
}
