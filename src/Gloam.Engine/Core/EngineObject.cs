using System.Diagnostics.CodeAnalysis;

namespace Gloam.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed engine object stays a valid C# reference but
/// reads as empty: every holder tests it with <see cref="EngineObjectExtensions.Alive"/> (never with
/// <c>== null</c> alone), so a reference to something destroyed behaves like a missing one.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>The one test of a reference: set and not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? value) => value is not null && !value.destroyed;

    /// <summary>The reference itself when alive, otherwise null.</summary>
    public static T? OrNull<T>(this T? value) where T : EngineObject => value is not null && !value.destroyed ? value : null;
}
