using Kx.Engine;

namespace Kx.Host;

/// <summary>Marks an object made by a pool; <see cref="pool"/> is where it goes back.</summary>
public sealed class PoolIdentify : Component
{
    public Pool? pool;
}
