using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Draws a primitive shape (or a <see cref="Mesh"/> model of primitives, when <see cref="model"/>
/// is set) at its object's placement. The drawn colour is the material's base colour times
/// <see cref="color"/>, so one material serves many differently coloured objects.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Mesh? model;
    public Material? material;
    public Color color = Color.White;

    // Not a setting: a copy of this object makes its own material on its own first write.
    private bool ownsMaterial;

    /// <summary>
    /// This renderer's own material: the first read makes a private copy of the shared one (or a
    /// new "Standard" material), so changes here never reach other objects using the asset.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || material == null)
            {
                material = material != null ? material.Clone(material.Name + " (Instance)") : new Material(Host.Name + " (Instance)");
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = value != null;
        }
    }

    /// <summary>The material as set, shared with every other renderer using it; no copy is made.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>True once this renderer has its own copy of the material.</summary>
    public bool HasOwnMaterial => ownsMaterial && material != null;

    /// <summary>The colour the surface is shaded with.</summary>
    public Color DrawColor => (material?.BaseColor ?? Color.White) * color;

    /// <summary>Sets the per-object colour (callable from an event hook as "#RRGGBB").</summary>
    public void SetColor(string hex)
    {
        if (Color.TryParseHex(hex, out Color c)) color = c;
        else Host.Warn($"MeshRenderer on '{Host.Path}': '{hex}' is not a colour (#RRGGBB or #RRGGBBAA); kept {color}.");
    }
}
