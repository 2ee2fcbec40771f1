using System.Numerics;

namespace Gloam.Engine.Core;

/// <summary>A world's seeded random numbers: the same seed gives the same sequence.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) => rng = new Random(seed);

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (float)(rng.Next(0, 16777217) / 16777216.0);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                Vector3 v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}

/// <summary>
/// The random numbers of the world running on this thread, for level logic without a component at
/// hand; a component draws from <c>World.Random</c>, the same sequence. There is no sequence outside
/// a world: drawing without one is a fault, as a shared one would make runs depend on each other.
/// </summary>
public static class Dice
{
    private static GameRandom R => World.Current?.Random
        ?? throw new InvalidOperationException("Random numbers need a world running on this thread (World.Random).");

    public static float Value => R.Value;

    public static float Range(float min, float max) => R.Range(min, max);

    public static int Range(int min, int max) => R.Range(min, max);

    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;

    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}
