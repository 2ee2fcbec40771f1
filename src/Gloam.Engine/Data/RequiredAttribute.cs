namespace Gloam.Engine.Data;

/// <summary>
/// Marks a reference setting a component cannot work without. A scene that leaves it empty still
/// loads: content validation names it, and the component reports it once and does nothing (see
/// <see cref="RequiredReferences"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RequiredAttribute : Attribute
{
}
