namespace Gloam.Engine.Animation;

/// <summary>A named clip of a <see cref="LegacyAnimation"/>: how long it runs and whether it loops.</summary>
[Serializable]
public sealed class LegacyClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public float speed = 1f;
}
