namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Rays walk two compact trees of their own: one over static colliders, which seldom change, and
    // one over everything that moves, read again after each step. Both are brought up to date at
    // the first ray after a change, never in between.
    private const int RefitsBeforeRebuild = 32;

    private readonly ShapeTree staticTree = new();
    private readonly ShapeTree movingTree = new();
    private readonly List<ColliderShape> treeMembers = new();
    private readonly List<ColliderShape> staticChanged = new();
    private bool staticMembersChanged = true, movingMembersChanged = true, movingPosesChanged;
    private int staticRefits, movingRefits;

    /// <summary>A shape of <paramref name="b"/> was made or dropped (or the body went): its tree is rebuilt.</summary>
    private void RayTreeMembersChanged(PhysicsBody? b)
    {
        if (b == null || b.InStillTree) staticMembersChanged = true;
        if (b == null || !b.InStillTree) movingMembersChanged = true;
    }

    /// <summary>A shape of <paramref name="b"/> moved, changed size, layer or trigger flag.</summary>
    private void RayTreeShapeChanged(ColliderShape s, PhysicsBody b)
    {
        if (!b.InStillTree)
        {
            movingPosesChanged = true;
            return;
        }
        if (s.TreeQueued) return;
        s.TreeQueued = true;
        staticChanged.Add(s);
    }

    private void PrepareRayTrees()
    {
        if (staticMembersChanged || (staticChanged.Count > 0 && staticRefits >= RefitsBeforeRebuild))
        {
            Collect(statics: true);
            staticTree.Build(treeMembers);
            treeMembers.Clear();
            staticMembersChanged = false;
            staticRefits = 0;
            ForgetStaticChanges();
        }
        else if (staticChanged.Count > 0)
        {
            foreach (ColliderShape s in staticChanged)
                if (staticTree.Holds(s)) staticTree.Update(s.TreeSlot);
            ForgetStaticChanges();
            staticTree.Refit();
            staticRefits++;
        }

        if (movingMembersChanged || (movingPosesChanged && movingRefits >= RefitsBeforeRebuild))
        {
            Collect(statics: false);
            movingTree.Build(treeMembers);
            treeMembers.Clear();
            movingMembersChanged = movingPosesChanged = false;
            movingRefits = 0;
        }
        else if (movingPosesChanged)
        {
            movingTree.UpdateAll();
            movingPosesChanged = false;
            movingRefits++;
        }
    }

    private void ForgetStaticChanges()
    {
        foreach (ColliderShape s in staticChanged) s.TreeQueued = false;
        staticChanged.Clear();
    }

    private void Collect(bool statics)
    {
        treeMembers.Clear();
        foreach (PhysicsBody b in bodies)
        {
            if (b.InStillTree != statics) continue;
            foreach (Collider c in b.Colliders)
                if (c.shape != null) treeMembers.Add(c.shape);
        }
    }
}
