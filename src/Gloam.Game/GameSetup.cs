using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;
using Gloam.Kit.Player;

namespace Gloam.Game;

/// <summary>
/// What a world needs before it can load the game's content: the game's component types in the
/// registry level data may name, and the loaders of every asset kind.
/// </summary>
public static class GameSetup
{
    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers every component of the game with the shared registry (once per process).</summary>
    public static ComponentRegistry RegisterComponents()
    {
        ComponentRegistry registry = ComponentRegistry.Default;
        lock (Gate)
        {
            if (registered) return registry;
            // The kit's components first, then the game's: level data names both.
            foreach (System.Reflection.Assembly assembly in (System.Reflection.Assembly[])[typeof(InventoryWeapon).Assembly, typeof(GameSetup).Assembly])
            {
                foreach (Type t in assembly.GetTypes())
                {
                    if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsPublic && t.GetConstructor(Type.EmptyTypes) != null)
                        registry.Register(t);
                }
            }
            registered = true;
        }
        return registry;
    }

    /// <summary>Adds the loaders of materials, meshes, clips and animation controllers to a library.</summary>
    public static void AddLoaders(AssetLibrary assets)
    {
        RenderAssets.Register(assets);
        AudioAssets.Register(assets);
        AnimationAssets.Register(assets);
    }

    /// <summary>A library over a content folder with every loader added.</summary>
    public static AssetLibrary ContentLibrary(string contentRoot)
    {
        var assets = new AssetLibrary(contentRoot);
        AddLoaders(assets);
        return assets;
    }
}
