namespace Gloam.Engine.Rendering;

/// <summary>
/// The built-in shapes, each centred on its object and one unit across: a unit cube, a sphere of
/// diameter 1, a capsule and a cylinder of diameter 1 and height 2 along Y, and a 10 × 10 plane
/// facing +Y.
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
