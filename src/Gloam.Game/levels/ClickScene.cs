using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;
using Gloam.Game.Story;

namespace Gloam.Game.Levels;

/// <summary>
/// A menu button's scene load: shows the loading indicator, fires its hook, resumes the level from
/// its save slot when one exists, loads it, and ends the music that survived from the menu.
/// </summary>
public sealed class ClickScene : Component
{
    public SceneObject? Loading;
    public EventHook OnClickScene = new();

    public void LoadSceneOnClick(int sceneNo)
    {
        if (Loading.Alive()) Loading.SetActive(true);
        OnClickScene.Invoke();
        ISaveSlots slots = LevelProgress.Slots(World);
        if (slots.HasSave(sceneNo)) slots.Load(sceneNo);
        World.Scenes.LoadScene(sceneNo);
        SoundtrackListInstance.Saver.Value?.DestroyThisObject();
    }
}
