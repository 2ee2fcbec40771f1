using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Barrels built in code the way the shipped ones are, and taps on them through the player's camera.</summary>
internal static class BarrelRig
{
    public const int DebrisLayer = 8;
    public const int Staves = 6;

    /// <summary>A bursting barrel standing on the floor at <paramref name="at"/>: a whole barrel and six staves around its axis.</summary>
    public static BreakBarrel Bursting(KitScene s, Vector3 at, float discHeight, bool whole = true, bool chunks = true)
    {
        SceneObject root = s.World.CreateObject("BurstBarrel");
        root.SetActive(false);
        root.Position = at;
        if (whole)
        {
            SceneObject barrel = s.World.CreateObject("Barrel", root);
            CapsuleCollider shape = barrel.AddComponent<CapsuleCollider>();
            shape.radius = 0.3f;
            shape.height = 0.9f;
            shape.center = new Vector3(0f, 0.45f, 0f);
            SceneObject drum = s.World.CreateObject("Drum", barrel);
            drum.LocalPosition = new Vector3(0f, 0.45f, 0f);
            drum.AddComponent<MeshRenderer>();
        }
        if (chunks)
        {
            SceneObject pieces = s.World.CreateObject("Barrel-Chunks", root);
            for (int i = 0; i < Staves; i++) Piece(s, pieces, $"Stave{i}", i * 60f, 0.2f);
        }
        BreakBarrel b = root.AddComponent<BreakBarrel>();
        b.YPosCapsule = discHeight;
        root.SetActive(true);
        return b;
    }

    /// <summary>A stave of a barrel under <paramref name="parent"/>, <paramref name="radius"/> from its axis at <paramref name="angle"/> degrees.</summary>
    public static SceneObject Piece(KitScene s, SceneObject parent, string name, float angle, float radius)
    {
        float a = angle * Maths.Deg2Rad;
        SceneObject stave = s.World.CreateObject(name, parent);
        stave.Layer = DebrisLayer;
        stave.LocalPosition = new Vector3(MathF.Sin(a) * radius, 0.45f, MathF.Cos(a) * radius);
        stave.LocalRotation = Maths.Euler(0f, angle, 0f);
        stave.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.8f, 0.06f);
        stave.AddComponent<Rigidbody>().mass = 0.5f;
        stave.AddComponent<MeshRenderer>();
        return stave;
    }

    /// <summary>A pre-broken copy as a template: six staves, one of them facing each side, and a bodiless band around the root, which is the barrel's middle.</summary>
    public static ObjectTemplate Pieces(float damage = 0f)
    {
        SceneObject root = ObjectTemplate.CreateObject("BarrelPieces");
        ExplodeBarrel explode = root.AddComponent<ExplodeBarrel>();
        explode.explosionDamage = damage;
        for (int i = 0; i < Staves; i++)
        {
            float angle = 30f + i * 60f;
            float a = angle * Maths.Deg2Rad;
            SceneObject stave = ObjectTemplate.CreateObject($"Stave{i}", root);
            stave.Layer = DebrisLayer;
            stave.LocalPosition = new Vector3(MathF.Sin(a) * 0.2f, 0f, MathF.Cos(a) * 0.2f);
            stave.LocalRotation = Maths.Euler(0f, angle, 0f);
            stave.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.8f, 0.06f);
            stave.AddComponent<Rigidbody>().mass = 0.5f;
        }
        SceneObject band = ObjectTemplate.CreateObject("Band", root);
        band.LocalPosition = new Vector3(0f, 0.15f, 0f);
        band.AddComponent<MeshRenderer>();
        return new ObjectTemplate("BarrelPieces", root);
    }

    /// <summary>A whole barrel, its root at its middle, with <typeparamref name="T"/> swapping it for <paramref name="pieces"/>.</summary>
    public static T Whole<T>(KitScene s, string name, Vector3 at, ObjectTemplate? pieces) where T : BarrelSwap, new()
    {
        SceneObject barrel = s.World.CreateObject(name);
        barrel.SetActive(false);
        barrel.Position = at;
        CapsuleCollider shape = barrel.AddComponent<CapsuleCollider>();
        shape.radius = 0.3f;
        shape.height = 0.9f;
        T swap = barrel.AddComponent<T>();
        swap.explodedTemplate = pieces;
        barrel.SetActive(true);
        return swap;
    }

    /// <summary>Debris does not collide with debris, as the shipped levels set it.</summary>
    public static void DebrisPassesDebris(KitScene s) => s.World.GetOrAddModule<PhysicsWorld>().IgnoreLayerCollision(DebrisLayer, DebrisLayer);

    /// <summary>One frame with the left button going down on the window point where <paramref name="worldPoint"/> shows.</summary>
    public static void TapAt(KitScene s, Vector3 worldPoint)
    {
        Camera camera = Camera.FindMain(s.World)!;
        Vector3 screen = camera.WorldToScreenPoint(worldPoint);
        s.World.Input.PointerPosition = new Vector2(screen.X, screen.Y);
        Tap(s);
    }

    /// <summary>One frame with the left button going down where the pointer is.</summary>
    public static void Tap(KitScene s)
    {
        s.World.Input.SetMouseButton(MouseButton.Left);
        s.Steps(1);
        s.Steps(1);
    }
}
