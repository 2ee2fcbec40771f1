/*
 * Checks what a shell case gets when it is thrown, and that pooled shells do not collide with the
 * player. The first test calls Throw on a hand-built shell and compares its scale, parent, owner
 * and velocity for the two views. The second lets an ObjectPool create the copies and inspects
 * collider pairs, both after loading and after a destroyed copy has been replaced.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Fx;

namespace Gloam.Game.Tests.Weapons;

public sealed class ShellEjectionTests
{
    /// <summary>
    /// In third person the configured x scale selects the factor: 3 grows by 1.5 to 4.5, 4 shrinks
    /// by 0.65 to 2.6, and 1 grows by 1.5 and is also pushed 1.5 times as hard. In first person
    /// both factors are 1.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 1.5f, 1f)]
    [InlineData(true, 4f, 0.65f, 1f)]
    [InlineData(true, 1f, 1.5f, 1.5f)]
    [InlineData(false, 3f, 1f, 1f)]
    public void Shell_scale_and_push_follow_the_view(bool thirdPerson, float scaleX, float scaleBy, float forceBy)
    {
        using var s = new EffectsScene();
        s.ThirdPerson = thirdPerson;
        SceneObject eject = s.World.CreateObject("Eject", s.Weapon.weaponMesh);
        eject.LocalPosition = new Vector3(0.1f, 0f, 0.2f);
        eject.LocalRotation = Maths.Euler(0f, 90f, 0f);
        s.Weapon.shellEjectPosition = eject;
        s.Weapon.shellScale = new Vector3(scaleX, 1f, 1f);
        s.Weapon.shellForce = 2f;
        s.Weapon.shellRBPoolIndex = 4;

        SceneObject shell = s.World.CreateObject("Shell");
        shell.AddComponent<SphereCollider>().radius = 0.02f;
        Rigidbody body = shell.AddComponent<Rigidbody>();
        // Without gravity the frame below adds no fall, so the velocity read after the throw is
        // the push alone.
        body.useGravity = false;
        ShellEjector ejector = shell.AddComponent<ShellEjector>();
        s.Frames(1);

        s.Weapon.shells.Throw(s.Rig, shell, eject, thirdPerson);

        Assert.Equal(new Vector3(scaleX, 1f, 1f) * scaleBy, shell.LocalScale);
        Assert.Same(eject.Parent, shell.Parent);
        Assert.Same(s.Weapon, ejector.weapon);
        Assert.Equal(4, ejector.poolIndex);
        Assert.Equal(1000f, body.maxAngularVelocity);
        // The push direction is local to a different object in each view: the ejection point in
        // third person, the weapon's host in first person. The ejection point is turned by 90
        // degrees, so using the wrong one would give a clearly different vector.
        SceneObject frame = thirdPerson ? eject : s.Weapon.Host;
        // The push acts as an impulse, so velocity is force divided by mass. With a factor of 1.5,
        // the force of 2 becomes 3 before the division.
        Vector3 expected = frame.TransformDirection(s.Weapon.shells.EjectDirection) * 2f * forceBy / body.mass;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{expected} vs {body.Velocity}");
    }

    [Fact]
    public void Pooled_shells_ignore_the_player_from_the_level_load_and_so_do_copies_the_pool_makes_later()
    {
        using var s = new KitScene();
        SceneObject shell = ObjectTemplate.CreateObject("Shell");
        shell.AddComponent<BoxCollider>().size = new Vector3(0.01f, 0.01f, 0.03f);
        SceneObject rim = ObjectTemplate.CreateObject("Rim");
        // The child gives each shell a second collider, so the test fails if just the collider on
        // the root is made to ignore the player.
        rim.SetParent(shell);
        rim.AddComponent<SphereCollider>().radius = 0.01f;
        shell.AddComponent<Rigidbody>();
        shell.AddComponent<ShellEjector>();
        SceneObject poolObj = s.World.CreateObject("ObjectPool");
        // Kept inactive until the entry is added, so the pool starts with its list complete.
        poolObj.SetActive(false);
        ObjectPool pool = poolObj.AddComponent<ObjectPool>();
        pool.entries.Add(new PoolEntry { template = new ObjectTemplate("Shell", shell), count = 3 });
        poolObj.SetActive(true);
        s.Steps(1);

        var player = new List<Collider>();
        s.PlayerObj.GetComponentsInChildren(player, true);
        Assert.NotEmpty(player);
        // Requires three copies, none of them active, and checks both colliders of each against
        // the player's colliders. Passing true to the searches includes inactive objects, without
        // which the waiting copies would not be found.
        void AllIgnored()
        {
            var copies = new List<ShellEjector>();
            poolObj.GetComponentsInChildren(copies, true);
            Assert.Equal(3, copies.Count);
            foreach (ShellEjector copy in copies)
            {
                Assert.False(copy.Host.ActiveSelf);   // never thrown
                var own = new List<Collider>();
                copy.Host.GetComponentsInChildren(own, true);
                Assert.Equal(2, own.Count);
                foreach (Collider mine in own)
                    foreach (Collider theirs in player)
                        Assert.True(Physics.GetIgnoreCollision(mine, theirs), $"{mine.Host.Path} and {theirs.Host.Path}");
            }
        }

        AllIgnored();
        // The step lets the destruction take effect before RepairEntry refills the entry. The
        // second check counts three copies again, so it covers the replacement as well as the two
        // survivors.
        s.World.Destroy(poolObj.Children[0]);
        s.Steps(1);
        pool.RepairEntry(0);
        AllIgnored();
    }
}
