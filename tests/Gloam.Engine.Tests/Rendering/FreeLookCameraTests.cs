using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class FreeLookCameraTests
{
    private const float Frame = 0.02f;

    [Fact]
    public void It_turns_only_while_looking_and_flies_along_where_it_faces()
    {
        using var w = new World(1);
        SceneObject eye = w.CreateObject("Eye");
        eye.LocalEulerAngles = new Vector3(0f, 90f, 0f); // facing +X
        FreeLookCamera look = eye.AddComponent<FreeLookCamera>();

        w.Input.AddAxis("Mouse X", 10f);
        w.Step(Frame);
        Assert.Equal(90f, eye.EulerAngles.Y, 3);

        // Right button held: the mouse turns it (2 degrees per unit) and the cursor is locked for the look.
        w.Input.SetMouseButton(MouseButton.Right);
        w.Input.AddAxis("Mouse X", 10f);
        w.Input.AddAxis("Mouse Y", 100f);
        w.Step(Frame);
        Assert.Equal(110f, eye.EulerAngles.Y, 3);
        Assert.Equal(360f + look.minPitch, eye.EulerAngles.X, 3); // mouse up looks up, as far as allowed
        Assert.True(w.Input.CursorLocked);
        w.Step(Frame);
        Assert.False(w.Input.CursorLocked);

        // Forward at the walking pace, then faster with Shift.
        eye.Rotation = Maths.Euler(0f, 90f, 0f);
        eye.Position = Vector3.Zero;
        w.Input.AddAxis("Vertical", 1f);
        w.Step(Frame);
        Assert.True(Vector3.Distance(new Vector3(look.moveSpeed * Frame, 0f, 0f), eye.Position) < 1e-4f, $"{eye.Position}");
        w.Input.AddAxis("Vertical", 1f);
        w.Input.SetKey(Key.LeftShift);
        w.Step(Frame);
        Assert.Equal(look.moveSpeed * Frame * (1f + look.fastMultiplier), eye.Position.X, 4);
    }
}
