using Kx.Engine.Scene;

namespace Kx.Host.Util;

/// <summary>Marks an object made by a pool; <see cref="pool"/> is where it goes back.</summary>
public sealed class PoolIdentify : Component
{
    public Pool? pool;
}
