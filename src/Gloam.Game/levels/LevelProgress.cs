using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Levels;

/// <summary>The progress rule every exit shares, and the pieces of the platform the exits reach.</summary>
public static class LevelProgress
{
    /// <summary>The preferences key of the highest build index an exit has led to.</summary>
    public const string LevelAtKey = "levelAt";

    /// <summary>The preferences key of the build index after a portal's own scene.</summary>
    public const string SceneToLoadKey = "SceneToLoad";

    /// <summary>Stores <paramref name="next"/> under <paramref name="key"/> only when it is more than what is there: progress only grows.</summary>
    public static void Record(World world, string key, int next)
    {
        Preferences? prefs = world.GetModule<Preferences>();
        if (prefs == null)
        {
            world.Log.Warning($"No preferences in this world; progress '{key}' = {next} is not recorded.");
            return;
        }
        if (prefs.GetInt(key, 0) < next) prefs.SetInt(key, next);
    }

    public static ISaveSlots Slots(World world) => world.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;

    /// <summary>Whether the body that entered a trigger is tagged <paramref name="tag"/>: the collider's object or the body it belongs to.</summary>
    public static bool IsTagged(Engine.Physics.Collider other, string tag)
    {
        if (other.Host.CompareTag(tag)) return true;
        Engine.Physics.Rigidbody? body = other.Host.GetComponentInParent<Engine.Physics.Rigidbody>();
        return body != null && body.Host.CompareTag(tag);
    }
}
