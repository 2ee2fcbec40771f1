namespace Gloam.Engine.Core;

/// <summary>
/// A platform module driven by the frame (physics, navigation, audio). Its hooks run at fixed
/// points of <see cref="World.Step"/>, as <see cref="Component"/> documents.
/// </summary>
public interface IFrameModule
{
    /// <summary>Once per fixed step, after the components' physics-step moments: simulate and report.</summary>
    void PhysicsStep(float step) { }

    /// <summary>After the physics steps, before the frame updates.</summary>
    void BeforeUpdate(float frameTime) { }

    /// <summary>After the after-frame updates, before destruction.</summary>
    void AfterUpdate(float frameTime) { }

    /// <summary>When the world is disposed.</summary>
    void Shutdown() { }
}
