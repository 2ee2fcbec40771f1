using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit;

/// <summary>
/// A seeded world with fixed 0.02 s frames, a floor and a player built the way the shipped prefab
/// is: root (controller, trigger capsule, root and motor components, input), lean pivot, camera with
/// the use action, and a fade on its own canvas. The input component is switched off so the test
/// writes its flags by hand.
/// </summary>
public sealed class KitScene : IDisposable
{
    public const float Frame = 0.02f;

    public static readonly string Content = Path.Combine(AppContext.BaseDirectory, "Kit", "Fixtures", "content");

    public KitScene(bool withPlayer = true, Vector3? feet = null, bool withFloor = true, string? scene = null, string? content = null)
    {
        World = new World(11);
        World.Log.WriteToConsole = false;
        World.Assets = GameSetup.ContentLibrary(content ?? Content);
        World.GetOrAddModule<PhysicsWorld>();
        if (scene != null) Assert.True(World.Scenes.LoadSceneNow(scene).Ok);
        if (withFloor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        if (withPlayer) BuildPlayer(feet ?? Vector3.Zero);
    }

    public World World { get; }

    public SceneObject PlayerObj { get; private set; } = null!;
    public FirstPersonPlayer Player { get; private set; } = null!;
    public PlayerMotor Motor { get; private set; } = null!;
    public PlayerInput Input { get; private set; } = null!;
    public PlayerUse Use { get; private set; } = null!;
    public LevelFade Fade { get; private set; } = null!;
    public SceneObject Camera { get; private set; } = null!;

    private void BuildPlayer(Vector3 feet)
    {
        SceneObject root = World.CreateObject("Player");
        root.Tag = "Player";
        root.Position = feet + new Vector3(0f, 1f, 0f);
        root.AddComponent<CharacterController>();
        root.AddComponent<CapsuleCollider>().isTrigger = true;
        Input = root.AddComponent<PlayerInput>();
        Input.Enabled = false;
        Motor = root.AddComponent<PlayerMotor>();
        Player = root.AddComponent<FirstPersonPlayer>();

        SceneObject pivot = World.CreateObject("LeanPivot", root);
        pivot.LocalPosition = new Vector3(0f, 0.9f, 0f);
        Motor.leanObj = pivot;
        Camera = World.CreateObject("Camera", pivot);
        Camera.Tag = "MainCamera";
        Camera.AddComponent<Camera>();
        Use = Camera.AddComponent<PlayerUse>();

        SceneObject fadeObj = World.CreateObject("LevelFade", root);
        fadeObj.AddComponent<Canvas>().sortingOrder = 100;
        fadeObj.AddComponent<UIImage>().color = Color.Clear;
        Fade = fadeObj.AddComponent<LevelFade>();
        fadeObj.SetActive(false);
        Player.levelFade = Fade;   // built piece by piece, so the root's created moment came before its fade
        PlayerObj = root;
        World.Step(Frame);
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string? tag = null, SceneObject? parent = null)
    {
        SceneObject o = World.CreateObject(name, parent);
        if (parent == null) o.Position = position;
        else o.LocalPosition = position;
        if (tag != null) o.Tag = tag;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>Turns the view to look along <paramref name="direction"/>.</summary>
    public void Face(Vector3 direction) => Camera.Rotation = Maths.LookRotation(Vector3.Normalize(direction), Maths.Up);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Frame));

    /// <summary>Holds a press flag for one frame, as the input component would.</summary>
    public void Press(Action<PlayerInput, bool> set)
    {
        set(Input, true);
        World.Step(Frame);
        set(Input, false);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes the calls it receives into a shared journal as "name.Call".</summary>
public class Journal : Component
{
    public List<string> entries = new();
    public string label = "";

    protected void Note(string call) => entries.Add((label.Length > 0 ? label : Host.Name) + "." + call);
}

/// <summary>A message receiver for the use action and the buttons the cinema toggle calls.</summary>
public sealed class MessageLog : Journal
{
    public void PickUpItem() => Note("PickUpItem");
    public void ActivateObject() => Note("ActivateObject");
    public void CommandNPC() => Note("CommandNPC");
    public void check() => Note("check");
    public void ChangeGunsState() => Note("ChangeGunsState");
}

/// <summary>A revive component stand-in that may hold the fade, as an offer does.</summary>
public sealed class FakeRevive : Journal, IPlayerDeathListener
{
    public LevelFade? fade;
    public bool holdFade;

    public void Die()
    {
        Note("Die");
        if (holdFade && fade != null) fade.ReloadScene = false;
    }
}

/// <summary>An ad manager stand-in.</summary>
public sealed class FakeAdManager : Journal, IInterstitialPacer
{
    public void IncreaseCounter() => Note("IncreaseCounter");
    public void RequestInterstitial() => Note("RequestInterstitial");
}

/// <summary>An ad manager stand-in that only answers messages (no interface).</summary>
public sealed class MessageAdManager : Journal
{
    public void IncreaseCounter() => Note("IncreaseCounter");
    public void RequestInterstitial() => Note("RequestInterstitial");
}

/// <summary>Save slots held in memory, recording what is asked of them.</summary>
public sealed class MemorySaveSlots : ISaveSlots
{
    public readonly HashSet<int> saved = new();
    public readonly List<string> calls = new();

    public bool HasSave(int slot) => saved.Contains(slot);

    public void Load(int slot) => calls.Add("Load " + slot);

    public void Save(int slot)
    {
        saved.Add(slot);
        calls.Add("Save " + slot);
    }

    public event Action? DataApplied;

    public void RaiseDataApplied() => DataApplied?.Invoke();
}
