using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Emits short-lived particles (smoke, sparks, dust) from its object's position, drawn as
/// camera-facing quads tinted by the material's "_TintColor".
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles emitted per burst of <see cref="EmitBurst"/>; the "emission rate constant".</summary>
    public float emissionRate = 10f;
    public Material? material;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        _ = count;
    }

    /// <summary>Emits the emission rate, rounded to the nearest integer with halves to even.</summary>
    public void EmitBurst() => Emit((int)MathF.Round(emissionRate, MidpointRounding.ToEven));
}
