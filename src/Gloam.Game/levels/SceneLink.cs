using Gloam.Engine.Core;

namespace Gloam.Game.Levels;

/// <summary>
/// A menu link to a scene by name that may not be in every build (a showroom, a bonus room): its
/// object hides itself at start when the build list lacks <see cref="sceneName"/>, so no button leads
/// nowhere; <see cref="Open"/> shows <see cref="Loading"/> and loads the scene.
/// </summary>
public sealed class SceneLink : Component
{
    public string sceneName = "";
    public SceneObject? Loading;

    public bool Listed => sceneName.Length > 0 && World.Scenes.BuildIndexOf(sceneName) >= 0;

    protected override void OnFirstEnabled()
    {
        if (!Listed) Host.SetActive(false);
    }

    public void Open()
    {
        if (!Listed) return;
        if (Loading.Alive()) Loading.SetActive(true);
        World.Scenes.LoadScene(sceneName);
    }
}
