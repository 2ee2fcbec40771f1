using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// The light on the weapon: it shines from the camera in first-person view (and when aiming in
/// third-person view), from behind the body's shoulder otherwise, and its button switches it with a click.
/// </summary>
internal sealed class WeaponLight(WeaponBehavior weapon)
{
    // In third-person view the lamp sits this far behind, above and right of the body.
    private const float BehindBody = 1.2f;
    private const float AboveBody = 0.5f;
    private const float RightOfBody = 0.5f;

    /// <summary>A flipped lamp is turned half round about the vertical.</summary>
    private const float HalfTurn = 180f;

    /// <summary>The cone, the spot and the point light are on exactly when the light is.</summary>
    public void Apply()
    {
        WeaponBehavior w = weapon;
        if (w.lightConeMesh.Alive()) w.lightConeMesh.Enabled = w.lightOn;
        if (w.spot.Alive()) w.spot.Enabled = w.lightOn;
        if (w.point.Alive()) w.point.Enabled = w.lightOn;
    }

    /// <summary>Every frame the weapon has a light: its placement, then its button.</summary>
    public void Update(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        if (!w.useLight) return;
        bool thirdPerson = r.ThirdPerson;
        if (w.spot.Alive())
        {
            SceneObject lamp = w.spot.Host;
            if (!thirdPerson || r.Zoomed)
            {
                SceneObject? cam = w.ViewCamera(r);
                if (cam != null)
                {
                    Quaternion facing = w.lightBaseObj.Alive() ? w.lightBaseObj.Rotation : cam.Rotation;
                    if (w.flipLightFacing) facing *= Maths.AngleAxis(HalfTurn, Maths.Up);
                    lamp.SetPositionAndRotation(cam.Position, facing);
                }
            }
            else if (r.Body.Alive())
            {
                SceneObject body = r.Body.Host;
                Vector3 p = body.Position - body.Forward * BehindBody + body.Up * AboveBody + body.Right * RightOfBody;
                lamp.SetPositionAndRotation(p, body.Rotation);
            }
        }

        PlayerInput input = r.Input;
        if (!input.Alive()) return;
        if (!input.flashlightPress && !(w.useZoomSwitch && input.zoomPress)) return;
        FiringSounds.PlayOther(r, w.noammoSnd);
        w.lightOn = !w.lightOn;
        Apply();
    }
}
