/*
 * Checks how the physics treats colliders it cannot simulate, at run time and when a level is
 * read. The first two tests build a PhysicsScene, add one offending collider next to ordinary
 * ones, step 100 times, then look at three things: the log, the collider's IsSimulated flag, and
 * where a falling crate came to rest. The log must hold one warning and no error, and the crate at
 * rest shows that the bad collider did not spoil the others. The last test steps nothing: it reads
 * level text and compares the faults reported by SceneFile.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

/// <summary>One collider the simulation cannot take is left out, said once, and the rest of the physics runs on.</summary>
public class RefusedColliderTests
{
    private static List<string> Lines(PhysicsScene s, LogLevel level) =>
        s.World.Log.Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();

    /// <summary>
    /// Each row breaks the 10000 m limit with its scale on a collider left at its default shape.
    /// One axis is enough, as in the 1e10 row. A default box is 1 m wide, so 10001 is just past the
    /// limit, while 2e19 squared is 4e38, more than a float can hold.
    /// </summary>
    public static TheoryData<string, Vector3> TooLarge() => new()
    {
        { "box", new Vector3(2e19f) },
        { "box", new Vector3(1f, 1e10f, 1f) },
        { "box", new Vector3(10_001f, 1f, 1f) },
        { "sphere", new Vector3(1e12f) },
        { "capsule", new Vector3(1f, 3e9f, 1f) },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void A_collider_too_large_to_simulate_is_refused_once_and_the_rest_of_the_physics_runs(string kind, Vector3 scale)
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject big = s.World.CreateObject("Big");
        big.Position = new Vector3(0f, 0f, 60f);
        Collider c = kind switch
        {
            "box" => big.AddComponent<BoxCollider>(),
            "sphere" => big.AddComponent<SphereCollider>(),
            _ => big.AddComponent<CapsuleCollider>(),
        };
        // The scale is set before the first step, so the collider is already too large when the
        // simulation first meets it.
        big.LocalScale = scale;
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 3f, 0f));

        s.Steps(100);

        Assert.Empty(Lines(s, LogLevel.Error));
        // Single proves that the refusal is not logged again on later steps, although the collider
        // stays too large through all 100 of them.
        string warning = Assert.Single(Lines(s, LogLevel.Warning));
        Assert.StartsWith($"{c.GetType().Name} on 'Big' is ", warning, StringComparison.Ordinal);
        Assert.Contains("m across (at most 10000 m can be simulated); it takes no part in physics until that changes.", warning, StringComparison.Ordinal);
        Assert.False(c.IsSimulated);
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);   // landed on the floor: every step ran
        // The ray runs from y 50 down to y -50 at z 60, through the place of the refused collider.
        // The floor does not reach that far, so nothing is hit.
        Assert.False(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 50f, 60f), -Gloam.Engine.Core.Maths.Up, out _, 100f));

        big.LocalScale = Vector3.One;   // fixed by code: it joins at the next step
        s.Steps(1);
        Assert.True(c.IsSimulated);
        // At scale one the same ray, which missed before, now meets the collider, so it takes part
        // in queries as well as in the flag.
        Assert.True(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 50f, 60f), -Gloam.Engine.Core.Maths.Up, out _, 100f));
    }

    /// <summary>
    /// Both distances are past the 1000 m allowed between a collider and its body's origin. The
    /// second also overflows a float when squared, since 1e20 squared is 1e40.
    /// </summary>
    [Theory]
    [InlineData(450_000f)]
    [InlineData(1e20f)]
    public void A_part_too_far_from_its_body_is_refused_and_the_body_is_simulated_without_it(float x)
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody body = s.Crate("Body", new Vector3(0f, 3f, 0f));
        SceneObject arm = s.Box("Arm", new Vector3(x, 0.9f, 0.3f), new Vector3(0.2f), parent: body.Host);
        SceneObject trigger = s.Box("Reach", new Vector3(0f, 0.9f, 0f), new Vector3(0.5f), trigger: true, parent: body.Host);

        // What a component's enabled moment does: it reaches the simulation before the first step.
        Gloam.Engine.Physics.Physics.IgnoreCollision(body.Host.GetComponent<BoxCollider>()!, trigger.GetComponent<BoxCollider>()!);
        s.Steps(100);

        Assert.Empty(Lines(s, LogLevel.Error));
        string warning = Assert.Single(Lines(s, LogLevel.Warning));
        Assert.StartsWith("BoxCollider on 'Body/Arm' lies ", warning, StringComparison.Ordinal);
        Assert.Contains("m from the origin of its body 'Body' (at most 1000 m can be simulated)", warning, StringComparison.Ordinal);
        Assert.False(arm.GetComponent<BoxCollider>()!.IsSimulated);
        // The refusal is per collider: the trigger, a sibling of the arm on the same body, is
        // still simulated.
        Assert.True(trigger.GetComponent<BoxCollider>()!.IsSimulated);
        Assert.InRange(body.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0f, body.Rotation.X, 3);   // a sane inertia: it landed flat and stayed so
    }

    [Fact]
    public void Reading_level_data_names_sizes_scales_and_distances_outside_what_can_be_simulated()
    {
        // Hand at 999 m from its body, and Fine at 99999 m with a 9999 m width, sit just inside
        // the limits and must yield no fault. Big and Arm break two rules each, so six faulty
        // objects give eight faults. Ball's radius of 6000 counts as a width of 12000.
        const string json = """
        {
          "objects": [
            { "name": "Big", "scale": [2e19, 1, 1], "components": [{ "type": "BoxCollider" }] },
            { "name": "Ball", "components": [{ "type": "SphereCollider", "settings": { "radius": 6000 } }] },
            { "name": "Far", "position": [0, 0, -2e5], "components": [{ "type": "BoxCollider" }] },
            { "name": "Body", "components": [{ "type": "Rigidbody" }, { "type": "BoxCollider" }],
              "children": [ { "name": "Arm", "position": [450000, 0.9, 0], "components": [{ "type": "CapsuleCollider" }] },
                            { "name": "Hand", "position": [999, 0, 0], "components": [{ "type": "SphereCollider" }] } ] },
            { "name": "Feather", "components": [{ "type": "Rigidbody", "settings": { "mass": 1e-45 } }] },
            { "name": "Offset", "position": [0, 0, 5], "components": [{ "type": "BoxCollider", "settings": { "center": [0, 0, 3.4e38] } }] },
            { "name": "Fine", "position": [99999, 0, 0], "scale": [9999, 1, 1], "components": [{ "type": "BoxCollider", "settings": { "size": [1, 1, 1] } }] }
          ]
        }
        """;
        var assets = new Gloam.Engine.Data.AssetLibrary(Data.LevelFixture.Content, Data.LevelFixture.Registry());
        Gloam.Engine.Scenes.SceneLoadResult r = Gloam.Engine.Scenes.SceneFile.ReadText(assets, "scenes/test.json", json);
        // Text and order both count here. Feather comes sixth among the top-level objects yet
        // first in the result, because its mass fails the setting's own range, which is reported
        // ahead of the faults of size and place.
        Assert.Equal(new[]
        {
            "scenes/test.json: Feather: Rigidbody.mass: expected a number from 1e-6 to 1e9, got 1e-45",
            "scenes/test.json: Big: scale: [2e19, 1, 1] is larger than 10000 along an axis, more than can be simulated",
            "scenes/test.json: Big: BoxCollider.size: makes it 2e19 m across with its object's scale (at most 10000 m can be simulated)",
            "scenes/test.json: Ball: SphereCollider.radius: makes it 12000 m across with its object's scale (at most 10000 m can be simulated)",
            "scenes/test.json: Far: position: places it at [0, 0, -200000], more than 100000 m from the world's origin along an axis",
            "scenes/test.json: Body/Arm: position: places it at [450000, 0.9, 0], more than 100000 m from the world's origin along an axis",
            "scenes/test.json: Body/Arm: CapsuleCollider: lies 450000 m from the origin of its body 'Body' (at most 1000 m can be simulated)",
            "scenes/test.json: Offset: BoxCollider.center: puts the shape at [0, 0, 3.4e38], more than 100000 m from the world's origin along an axis",
        }, r.Faults);
    }
}
