using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;
using Gloam.Kit.Player;

namespace Gloam.Game;

/// <summary>
/// What a world needs before it can load the game's content: the game's component types beside the
/// engine's and the kit's, as the registry its level data may name, and the loaders of every asset kind.
/// </summary>
public static class GameSetup
{
    private static readonly Lazy<ComponentRegistry> GameComponents = new(() => ComponentRegistry.Engine.With(BuildableGameTypes()));

    /// <summary>Every component type the game's level data may name: the engine's, the kit's and the game's own.</summary>
    public static ComponentRegistry Components => GameComponents.Value;

    /// <summary>Adds the loaders of materials, meshes, clips and animation controllers to a library.</summary>
    public static void AddLoaders(AssetLibrary assets)
    {
        RenderAssets.Register(assets);
        AudioAssets.Register(assets);
        AnimationAssets.Register(assets);
    }

    /// <summary>The game's content in a folder: its component types and every loader.</summary>
    public static AssetLibrary ContentLibrary(string contentRoot)
    {
        var assets = new AssetLibrary(contentRoot, Components);
        AddLoaders(assets);
        return assets;
    }

    // The kit's components first, then the game's: level data names both.
    private static List<Type> BuildableGameTypes()
    {
        var types = new List<Type>();
        foreach (System.Reflection.Assembly assembly in (System.Reflection.Assembly[])[typeof(InventoryWeapon).Assembly, typeof(GameSetup).Assembly])
        {
            foreach (Type t in assembly.GetTypes())
            {
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.IsPublic && t.GetConstructor(Type.EmptyTypes) != null)
                    types.Add(t);
            }
        }
        return types;
    }
}
