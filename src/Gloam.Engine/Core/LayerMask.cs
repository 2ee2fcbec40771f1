namespace Gloam.Engine.Core;

/// <summary>A set of layers as 32 bits; bit n is layer n. Level data writes a number or a list of layer numbers.</summary>
public readonly record struct LayerMask(uint value)
{
    public static readonly LayerMask Everything = new(0xffffffffu);
    public static readonly LayerMask Nothing = new(0u);

    /// <summary>The layers a query sees when none is given: all but layer 2.</summary>
    public static readonly LayerMask Default = new(~(1u << 2));

    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(value | (1u << layer));

    public LayerMask Without(int layer) => new(value & ~(1u << layer));

    public static LayerMask Of(params int[] layers)
    {
        uint v = 0;
        foreach (int l in layers)
            if (l is >= 0 and < 32) v |= 1u << l;
        return new LayerMask(v);
    }

    public static implicit operator uint(LayerMask m) => m.value;

    public static implicit operator LayerMask(uint v) => new(v);

    public static implicit operator LayerMask(int v) => new(unchecked((uint)v));

    public override string ToString() => $"0x{value:x8}";
}
