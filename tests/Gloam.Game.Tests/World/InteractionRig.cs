using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>A kit scene whose main camera carries the player camera rig, as the world objects find the player through it.</summary>
public static class InteractionRig
{
    public static KitScene Scene()
    {
        var s = new KitScene();
        s.Camera.AddComponent<PlayerCamera>().playerObj = s.PlayerObj;
        s.Player.playerMotorComponent = s.Motor;
        s.Steps(1);
        return s;
    }

    public static AudioClip Clip(string name, float seconds) => AudioClip.FromMono(name, 1000, new float[(int)MathF.Round(seconds * 1000f)]);

    public static AudioSource Source(KitScene s, string name, SceneObject? parent = null, float seconds = 1f)
    {
        AudioSource a = s.World.CreateObject(name, parent).AddComponent<AudioSource>();
        a.playOnAwake = false;
        a.clip = Clip(name, seconds);
        return a;
    }

    /// <summary>A panel of sibling messages under one parent, all hidden.</summary>
    public static SceneObject[] Panel(KitScene s, params string[] names)
    {
        SceneObject panel = s.World.CreateObject("Panel");
        var items = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            items[i] = s.World.CreateObject(names[i], panel);
            items[i].SetActive(false);
        }
        return items;
    }
}
