using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Platform;
using Gloam.Kit.Player;

namespace Gloam.Game.Story;

/// <summary>
/// The on-screen skip button: shown, clickable and with the cursor freed while the player's root
/// component is off (a cutscene has the view), hidden otherwise. The cinema-view toggle calls
/// <see cref="check"/> on the registered one after every switch. <see cref="skipKey"/> presses it
/// from the keyboard too. A level without a player shows the button whenever asked, since nothing
/// else has control to give back.
/// </summary>
public sealed class SkipButtonInstance : Component
{
    public Key skipKey = Key.Return;

    public FirstPersonPlayer? playerComponent;
    public UIButton? button;

    protected override void OnCreated()
    {
        GameSlots.SkipButton.RegisterIfEmpty(this);
        button = GetComponent<UIButton>();
        if (button.Alive()) button.interactable = false;
    }

    protected override void OnFirstEnabled()
    {
        playerComponent = FindPlayer();
        check();
    }

    protected override void OnUpdate()
    {
        if (button.Alive() && button.interactable && World.Input.GetKeyDown(skipKey)) button.Click();
    }

#pragma warning disable IDE1006 // level data and the kit call it by this name
    public void check()
#pragma warning restore IDE1006
    {
        bool playerInControl = playerComponent.Alive() && playerComponent.IsActiveAndEnabled;
        if (playerInControl)
        {
            Host.SetActive(false);
            if (button.Alive()) button.interactable = false;
            return;
        }
        Host.SetActive(true);
        if (button.Alive()) button.interactable = true;
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
    }

    private FirstPersonPlayer? FindPlayer()
    {
        PlayerCamera? rig = Camera.FindMain(World)?.GetComponent<PlayerCamera>();
        SceneObject? player = rig.Alive() && rig.playerObj.Alive() ? rig.playerObj : World.FindWithTag("Player");
        return player.Alive() ? player.GetComponent<FirstPersonPlayer>() : null;
    }
}
