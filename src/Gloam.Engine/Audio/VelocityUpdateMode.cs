namespace Gloam.Engine.Audio;

/// <summary>When a source's velocity (for the Doppler shift) is measured.</summary>
public enum VelocityUpdateMode
{
    /// <summary>Once a frame, like <see cref="Dynamic"/>.</summary>
    Auto,

    /// <summary>At each fixed physics step: for sources moved by physics.</summary>
    Fixed,

    /// <summary>Once a frame: for sources moved by frame updates.</summary>
    Dynamic,
}
