using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Skeleton;

namespace Kx.Host.BattleFx;

/// <summary>
/// Sits on one drawn part of an effect and copies the target hero's sorting layer and order onto its renderer
/// when the scripts report a change (<see cref="OnTargetLayerChanged"/>). The renderer is looked up on the same
/// object on first use; a kind whose renderer is missing fails when told to sync.
/// </summary>
public class EffectVisual : Component
{
    public bool _isSyncSortingLayerId;
    public bool _isSyncSortingOrder;
    public int _offsetSortingOrder;

    public virtual void OnTargetLayerChanged(int layerId, int sortingOrder)
    {
        if (_isSyncSortingLayerId)
        {
            SyncSortingLayerId(layerId);
        }

        if (_isSyncSortingOrder)
        {
            SyncSortingOrder(sortingOrder);
        }
    }

    public virtual void SyncSortingLayerId(int layerId) { }
    public virtual void SyncSortingOrder(int sortingOrder) { }

    /// <summary>The renderer of type T on this object, cached; throws when there is none.</summary>
    protected T Cached<T>(ref T? cache) where T : Renderer =>
        cache is { IsGone: false } ? cache : cache = Get<T>()
            ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name} to sync.");
}

/// <summary>The effect visual of one renderer kind: the layer copied as it is, the order plus <see cref="OrderOffset"/>.</summary>
public abstract class EffectVisual<T> : EffectVisual
    where T : Renderer
{
    private T? r;

    /// <summary>What is added to the hero's order: <see cref="EffectVisual._offsetSortingOrder"/> unless a kind says otherwise.</summary>
    protected virtual int OrderOffset => _offsetSortingOrder;

    public override void SyncSortingLayerId(int layerId) => Cached(ref r).sortingLayerID = layerId;

    public override void SyncSortingOrder(int sortingOrder) => Cached(ref r).sortingOrder = sortingOrder + OrderOffset;
}

public class ParticleEffectVisual : EffectVisual<ParticleRenderer>;

public class SkeletonEffectVisual : EffectVisual<SkeletonRenderer>;

public class SpriteEffectVisual : EffectVisual<SpriteRenderer>;

/// <summary>A trail copies the order without the offset.</summary>
public class TrailEffectVisual : EffectVisual<TrailRenderer>
{
    protected override int OrderOffset => 0;
}

/// <summary>The transform an effect or hero part follows for layering, an order offset and its cached renderer; driven by the
/// scripts.</summary>
public class BattleLayerUpdater : Component
{
    public Transform? _targetTransform;
    public int _offsetOrder = 1;
}

public class ParticleBattleLayerUpdater : BattleLayerUpdater
{
    private ParticleRenderer? cachedParticleRenderer;
    public ParticleRenderer? particleRenderer => cachedParticleRenderer is { IsGone: false } ? cachedParticleRenderer
        : cachedParticleRenderer = Get<ParticleRenderer>();
}

public class SkeletonBattleLayerUpdater : BattleLayerUpdater
{
    private SkeletonRenderer? cachedMeshRenderer;
    public SkeletonRenderer? meshRenderer => cachedMeshRenderer is { IsGone: false } ? cachedMeshRenderer
        : cachedMeshRenderer = Get<SkeletonRenderer>();
}

public class SpriteBattleLayerUpdater : BattleLayerUpdater
{
    private SpriteRenderer? cachedSpriteRenderer;
    public SpriteRenderer? spriteRenderer => cachedSpriteRenderer is { IsGone: false } ? cachedSpriteRenderer
        : cachedSpriteRenderer = Get<SpriteRenderer>();
}
