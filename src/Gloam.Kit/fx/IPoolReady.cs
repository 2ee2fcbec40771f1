namespace Gloam.Kit.Fx;

/// <summary>
/// A component on a pooled copy that readies itself for its first hand-out while the level loads:
/// the pool calls it on every copy once the level around the pool is up (before the pool's first
/// frame) and on each copy it makes afterwards, with the copy still inactive.
/// </summary>
public interface IPoolReady
{
    void ReadyInPool(ObjectPool pool);
}
