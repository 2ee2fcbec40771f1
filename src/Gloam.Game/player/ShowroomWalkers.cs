using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Player;

/// <summary>
/// Lets a visitor try several stand-alone walkers in one room: the number keys 1 to 9 make the walker
/// of that place in <see cref="walkers"/> the only one switched on (each carries its own camera), so
/// only one of them answers the keys at a time. <see cref="label"/> names the walker in use.
/// </summary>
public sealed class ShowroomWalkers : Component
{
    public List<SceneObject> walkers = new();

    /// <summary>A name per walker, shown in <see cref="label"/>.</summary>
    public List<string> names = new();

    public UIText? label;

    /// <summary>The walker switched on, counted from 0.</summary>
    public int current;

    protected override void OnFirstEnabled() => Use(current);

    protected override void OnUpdate()
    {
        InputState input = World.Input;
        for (int i = 0; i < walkers.Count && i < 9; i++)
        {
            if (!input.GetKeyDown(Key.Alpha1 + i)) continue;
            if (i != current) Use(i);
            break;
        }
    }

    /// <summary>Switches walker <paramref name="index"/> on and every other one off; an index past the list does nothing.</summary>
    public void Use(int index)
    {
        if (index < 0 || index >= walkers.Count) return;
        current = index;
        for (int i = 0; i < walkers.Count; i++)
        {
            SceneObject? w = walkers[i];
            if (w.Alive() && i != index && w.ActiveSelf) w.SetActive(false);
        }
        if (walkers[index].Alive()) walkers[index].SetActive(true);
        if (label.Alive()) label.text = index < names.Count ? names[index] : "";
    }
}
