using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.Data;

namespace Gloam.Engine.Scenes;

/// <summary>
/// A world's scenes: the build list (content/build.json, order = build index), the active scene and
/// its render settings, and loading. <see cref="LoadScene(string)"/> asked for during a frame happens
/// at the end of that frame, after its destruction, so the caller's code after the call still
/// runs; the first load asked for in a frame is the one that happens. A load destroys every
/// top-level object that is not persistent (with its last moments), then brings the new scene in as
/// one batch and restarts "time since the level loaded". Loads asked for by the scene being
/// unloaded, from those last moments, are ignored with a log line: they would replace the load
/// that is unloading them. A scene with faults is refused: every fault is logged and the current
/// scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Action runPending;
    private readonly List<SceneObject> unloading = new();
    private Action<float>? readProgress;
    private Action<float>? adoptProgress;
    private List<string> buildList = new();
    private string? buildListRoot;
    private string? pendingName;
    private bool pendingQueued;
    private bool loading;
    private bool unloadingScene;
    private string? loadingName;

    internal SceneManager(World world)
    {
        this.world = world;
        runPending = RunPendingLoad;
    }

    /// <summary>Scene names in build order, read from the content folder on first use.</summary>
    public IReadOnlyList<string> BuildList
    {
        get
        {
            EnsureBuildList();
            return buildList;
        }
    }

    public int SceneCount => BuildList.Count;

    /// <summary>The name of the scene loaded last; empty before any.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>The active scene's position in the build list; -1 before any.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>
    /// The scene that was active before the last load; empty at the first. Equal to
    /// <see cref="ActiveSceneName"/> when the last load was a restart of the same scene.
    /// </summary>
    public string PreviousSceneName { get; private set; } = "";

    /// <summary>The active scene's "render" block.</summary>
    public RenderSettings Render => world.Render;

    /// <summary>After a scene has entered the world (its objects created and enabled).</summary>
    public event Action<SceneManager>? SceneLoaded;

    /// <summary>
    /// How far a load under way has come, 0 to 1: 0 as it starts, rising with the share of the scene
    /// file's objects read (while the old scene is still in) up to <see cref="ReadShare"/>, then with
    /// the new scene's components brought alive (created, then enabled), and 1 once all are (before
    /// its first frame). The window draws its loading frames from this; a listener must not
    /// change the world.
    /// </summary>
    public event Action<float>? LoadProgress;

    /// <summary>The share of the progress that reading the file stands for; bringing the scene alive is the rest.</summary>
    public const float ReadShare = 0.7f;

    public int BuildIndexOf(string name)
    {
        IReadOnlyList<string> list = BuildList;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Reads build.json again (after the content folder changed).</summary>
    public void ReloadBuildList()
    {
        var faults = new List<string>();
        buildList = Scenes.BuildList.Read(world.Assets, faults, checkFiles: false);
        buildListRoot = world.Assets.ContentRoot;
        foreach (string f in faults) world.Log.Write(LogLevel.Error, f);
    }

    private void EnsureBuildList()
    {
        if (buildListRoot != world.Assets.ContentRoot) ReloadBuildList();
    }

    // ---- loading at the end of the frame ----

    /// <summary>Loads the scene at the end of this frame; a later request in the same frame is ignored.</summary>
    public void LoadScene(string name)
    {
        if (IgnoredWhileUnloading(name)) return;
        if (BuildIndexOf(name) < 0)
        {
            world.Log.Write(LogLevel.Error, $"No scene {FaultText.Name(name)} in {Scenes.BuildList.FileName}; the current scene stays.");
            return;
        }
        Queue(name);
    }

    public void LoadScene(int buildIndex)
    {
        if (IgnoredWhileUnloading(buildIndex >= 0 && buildIndex < SceneCount ? buildList[buildIndex] : $"#{buildIndex}")) return;
        if (buildIndex < 0 || buildIndex >= SceneCount)
        {
            world.Log.Write(LogLevel.Error, $"No scene at build index {buildIndex} (there are {SceneCount}); the current scene stays.");
            return;
        }
        Queue(buildList[buildIndex]);
    }

    private void Queue(string name)
    {
        if (pendingName != null)
        {
            if (pendingName != name)
                world.Log.Write(LogLevel.Warning, $"Scene {FaultText.Name(name)} was asked for after {FaultText.Name(pendingName)} in the same frame; {FaultText.Name(pendingName)} loads.");
            return;
        }
        pendingName = name;
        if (pendingQueued) return;
        pendingQueued = true;
        world.AtEndOfFrame(runPending);
    }

    private void RunPendingLoad()
    {
        pendingQueued = false;
        string? name = pendingName;
        pendingName = null;
        if (name != null) LoadSceneNow(name);
    }

    /// <summary>The scene being unloaded is asking from its last moments: refused, so the load under way stands.</summary>
    private bool IgnoredWhileUnloading(string name)
    {
        if (!unloadingScene) return false;
        world.Log.Write(LogLevel.Warning, $"Scene {FaultText.Name(name)} was asked for by the scene being unloaded; {FaultText.Name(loadingName)} loads.");
        return true;
    }

    // ---- loading at once ----

    /// <summary>Loads at once (start-up, tools and tests); during a frame, prefer <see cref="LoadScene(int)"/>.</summary>
    public SceneLoadResult LoadSceneNow(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < SceneCount) return LoadSceneNow(buildList[buildIndex]);
        string fault = $"No scene at build index {buildIndex} (there are {SceneCount}); the current scene stays.";
        world.Log.Write(LogLevel.Error, fault);
        return SceneLoadResult.Refused(Scenes.BuildList.FileName, fault);
    }

    public SceneLoadResult LoadSceneNow(string name)
    {
        if (IgnoredWhileUnloading(name))
            return SceneLoadResult.Refused(Scenes.BuildList.FileName, $"Scene {FaultText.Name(name)} was asked for by the scene being unloaded.");
        int index = BuildIndexOf(name);
        if (index < 0)
        {
            string fault = $"No scene {FaultText.Name(name)} in {Scenes.BuildList.FileName}; the current scene stays.";
            world.Log.Write(LogLevel.Error, fault);
            return SceneLoadResult.Refused(Scenes.BuildList.FileName, fault);
        }
        if (loading)
        {
            // A component's created or enabled moment asked for another scene mid-load.
            Queue(name);
            string fault = $"Scene {FaultText.Name(name)} was asked for while {FaultText.Name(ActiveSceneName)} was loading; it loads at the end of the frame.";
            world.Log.Write(LogLevel.Warning, fault);
            return SceneLoadResult.Refused(Scenes.BuildList.FileName, fault);
        }

        world.MakeCurrent();
        Report(0f);
        readProgress ??= f => Report(f * ReadShare);
        SceneLoadResult result = SceneFile.Read(world.Assets, name, LoadProgress != null ? readProgress : null);
        if (!result.Ok)
        {
            foreach (string fault in result.Faults) world.Log.Write(LogLevel.Error, fault);
            string kept = ActiveSceneName.Length > 0 ? $"{FaultText.Name(ActiveSceneName)} stays" : "nothing was loaded";
            world.Log.Write(LogLevel.Error, $"Scene {FaultText.Name(name)} refused with {result.Faults.Count} fault(s); {kept}.");
            return result;
        }

        loading = true;
        loadingName = name;
        try
        {
            unloadingScene = true;
            try { Unload(); }
            finally { unloadingScene = false; }
            PreviousSceneName = ActiveSceneName;
            ActiveSceneName = name;
            ActiveBuildIndex = index;
            world.Render = result.Render;
            world.Time.MarkLevelLoaded();
            adoptProgress ??= f => Report(ReadShare + (1f - ReadShare) * f);
            world.Lifecycle.AdoptAll(result.Roots, LoadProgress != null ? adoptProgress : null);
        }
        finally { loading = false; }

        Report(1f);
        try { SceneLoaded?.Invoke(this); }
        catch (Exception e) { world.Log.Write(LogLevel.Error, $"A scene-loaded listener failed: {e}"); }
        return result;
    }

    private void Report(float fraction)
    {
        if (LoadProgress == null) return;
        try { LoadProgress(fraction); }
        catch (Exception e) { world.Log.Write(LogLevel.Error, $"A scene-load progress listener failed: {e}"); }
    }

    private void Unload()
    {
        unloading.Clear();
        foreach (SceneObject root in world.Roots)
            if (!root.IsPersistent) unloading.Add(root);
        foreach (SceneObject root in unloading) world.DestroyImmediate(root);
        unloading.Clear();
    }
}
