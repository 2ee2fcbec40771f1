/*
 * Checks how a Camera maps between pixels and world points, and how Camera.Main chooses among
 * several cameras. The projection tests set the screen size on the world's Input first, because
 * the results depend on it. Pixels count from the top left with Y growing downwards, while in the
 * world +Y is up and +Z is ahead; the Z of a screen point is its depth, negative behind the
 * camera.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// By default the camera qualifies as the main one, so the selection test can spoil one
    /// condition at a time.
    /// </summary>
    private static Camera MakeCamera(World w, Vector3 position, Vector3 euler, string tag = Camera.MainCameraTag, float fov = 60f)
    {
        SceneObject o = w.CreateObject("Cam");
        o.Tag = tag;
        o.LocalPosition = position;
        o.LocalEulerAngles = euler;
        Camera c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    /// <summary>
    /// The columns are position, Euler angles in degrees, vertical field of view, screen width and
    /// height. The last row adds roll and a portrait screen, which would expose a swapped axis or
    /// aspect ratio.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, float> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, 60f, 1280f, 720f },
        { new Vector3(3f, 1.6f, -4f), new Vector3(20f, 135f, 0f), 75f, 1280f, 720f },
        { new Vector3(-10f, 5f, 2f), new Vector3(-40f, 300f, 15f), 40f, 640f, 960f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_pixel_ray_and_its_point_project_back_to_the_pixel(Vector3 position, Vector3 euler, float fov, float width, float height)
    {
        using var w = new World(1);
        w.Input.ScreenSize = new Vector2(width, height);
        Camera cam = MakeCamera(w, position, euler, fov: fov);
        foreach (Vector2 pixel in new[] { new Vector2(width / 2, height / 2), new Vector2(10, 20), new Vector2(width - 1, height - 1), new Vector2(width * 0.3f, height * 0.8f) })
        {
            (Vector3 origin, Vector3 direction) = cam.ScreenPointToRay(pixel);
            Assert.Equal(1f, direction.Length(), 4);
            // Any point in front on the ray must fall on the same pixel; 7 is just a distance
            // along it.
            Vector3 onRay = origin + direction * 7f;
            Vector3 back = cam.WorldToScreenPoint(onRay);
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.True(back.Z > 0f);
            // The depth in back.Z is what makes the way back unique, since a pixel alone stands
            // for a whole ray.
            Vector3 again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(onRay, again) < 1e-3f, $"{onRay} vs {again}");
        }
    }

    [Fact]
    public void Screen_points_follow_the_left_handed_world()
    {
        using var w = new World(1);
        w.Input.ScreenSize = new Vector2(1280, 720);
        Camera cam = MakeCamera(w, Vector3.Zero, Vector3.Zero);

        Vector3 ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // The centre is half of 1280 by 720, and the point lies 5 units ahead.
        Assert.Equal(new Vector3(640, 360, 5), ahead);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 640f, "+X is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 5)).Y < 360f, "+Y is up, so nearer the top");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0f, "behind the camera");

        // The top edge of the view is half the vertical field of view above the axis.
        float top = MathF.Tan(30f * Maths.Deg2Rad) * 5f;
        // With the default 60 degrees, the height is tan(30°) * 5, about 2.887, which must land on
        // row 0.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, top, 5)).Y, 3);
        // The ray starts 0.3 units ahead of the camera, not at its position.
        Assert.Equal(new Vector3(0, 0, 0.3f), cam.ScreenPointToRay(new Vector2(640, 360)).Origin);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object_tagged_for_it()
    {
        using var w = new World(1);
        Camera untagged = MakeCamera(w, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Camera disabled = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        Camera inactive = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        inactive.Host.SetActive(false);
        // Each of the three cameras fails exactly one condition: the tag, being enabled, or an
        // active object.
        Assert.Null(Camera.Main);

        Camera first = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        Camera second = MakeCamera(w, Vector3.Zero, Vector3.Zero);
        Assert.Same(first, Camera.Main);
        first.Host.SetActive(false);
        Assert.Same(second, Camera.Main);
        disabled.Enabled = true;
        // This camera was made before the others that qualify, so it wins once enabled: the order
        // of creation decides, not the order of enabling.
        Assert.Same(disabled, Camera.Main);
        Assert.NotSame(untagged, Camera.Main);
    }
}
