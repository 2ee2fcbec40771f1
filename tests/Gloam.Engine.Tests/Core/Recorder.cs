using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

/// <summary>A list of moments shared by a component and its copies (a plain class, so copies share it).</summary>
public sealed class Journal : List<string> { }

/// <summary>A component that writes each moment it receives into a shared journal.</summary>
public class Recorder : Component
{
    public Journal journal = new();
    public string label = "";
    public Action<Recorder, string>? onMoment;

    private void Note(string moment)
    {
        journal.Add($"{label}.{moment}");
        onMoment?.Invoke(this, moment);
    }

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnFirstEnabled() => Note("first");

    protected internal override void OnUpdate() => Note("update");

    protected internal override void OnAfterUpdate() => Note("after");

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnDestroyed() => Note("destroyed");
}
