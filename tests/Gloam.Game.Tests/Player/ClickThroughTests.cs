using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Player;

/// <summary>
/// Presses that belong to something other than the scene never reach the held weapon: the weapon
/// fires only from the player input's fire flags, so those must stay down for every frame such a
/// press is held, and come back with the next press of the player's own.
/// </summary>
public class ClickThroughTests
{
    private static readonly Vector2 Middle = new(640f, 360f);

    /// <summary>The revive fixture with a live input and view, the revive button over the middle of the window and the cancel button below it.</summary>
    private static ReviveScene Scene()
    {
        var s = new ReviveScene(configure: r => r.MouseLookComponent = r.World.Find("Player")!.AddComponent<MouseLook>());
        s.Kit.Input.Enabled = true;
        s.ReviveButton.Host.AddComponent<RectPlacement>();                                    // 100 × 100 in the middle
        s.CancelButton.Host.AddComponent<RectPlacement>().anchoredPosition = new Vector2(0f, 200f);
        s.Kit.Steps(2);
        return s;
    }

    /// <summary>Frames with the left button held (or not) at a point; returns whether any of them gave the weapon a fire flag.</summary>
    private static bool Hold(ReviveScene s, Vector2 at, int frames, bool held = true)
    {
        bool fired = false;
        for (int i = 0; i < frames; i++)
        {
            s.World.Input.PointerPosition = at;
            s.World.Input.SetMouseButton(MouseButton.Left, held);
            s.Kit.Steps(1);
            fired |= s.Kit.Input.fireHold || s.Kit.Input.firePress;
        }
        return fired;
    }

    [Fact]
    public void The_revive_click_and_the_press_that_closes_the_advertisement_never_fire_the_weapon()
    {
        using ReviveScene s = Scene();
        Assert.True(s.World.Input.CursorLocked);
        s.Kill();
        s.Seconds(2.1f);                                   // the fade lifts off the panel
        Assert.False(s.World.Input.CursorLocked);

        Assert.False(Hold(s, Middle, 12));                 // held on the revive button
        Assert.False(Hold(s, Middle, 1, held: false));     // let go: the button's click
        FullScreenPresentation ad = Assert.IsType<FullScreenPresentation>(s.Network.Showing);

        s.Seconds(s.Network.RewardedSeconds + 0.1f);
        AdRect close = ad.CloseButton(s.World.Input.ScreenSize);
        var onClose = new Vector2(close.X + close.W / 2f, close.Y + close.H / 2f);
        // The press closes the advertisement, the reward revives the player, and the button is still held.
        Assert.False(Hold(s, onClose, 12));
        Assert.Null(s.Network.Showing);
        Assert.Equal(300f, s.Player.hitPoints);
        Assert.True(s.World.Input.CursorLocked);

        Hold(s, Middle, 1, held: false);
        Assert.True(Hold(s, Middle, 1));                   // the player's own next press fires
    }

    [Fact]
    public void A_press_on_any_panel_button_over_a_living_player_with_a_free_cursor_stays_the_buttons()
    {
        using ReviveScene s = Scene();
        SceneObject plain = s.World.CreateObject("Continue", s.Panel);
        plain.AddComponent<RectPlacement>().anchoredPosition = new Vector2(200f, 0f);
        int clicks = 0;
        plain.AddComponent<UIButton>().AddListener(() => clicks++);
        s.Panel.SetActive(true);
        s.Revive.MouseLookComponent!.Enabled = false;      // a panel that has the pointer, as the offer does
        s.World.Input.CursorLocked = false;

        Vector2 onButton = Middle + new Vector2(200f, 0f);
        Assert.False(Hold(s, onButton, 8));
        Hold(s, onButton, 1, held: false);
        Assert.Equal(1, clicks);
        Assert.True(Hold(s, new Vector2(100f, 100f), 1));  // a press beside the panel is the scene's
    }
}
