namespace Kx.Cluster;

/// <summary>
/// A silo's battle player as a grain. A stateless worker with one activation per silo: a call through a silo's
/// gateway is served on that silo, with no grain directory in the way (localhost clustering loses its directory's
/// share with its primary silo), so the client, which keeps one connection per silo, chooses where each order goes.
/// Order of use: <see cref="Hello"/> (the silo's build, name and slots; a client of another build stops there),
/// <see cref="Prepare"/> with the run's package, then <see cref="Play"/>, as many orders at once as the silo has slots
/// and a few more queued. The hello takes and gives only texts, so any two builds can compare themselves.
/// </summary>
[Alias("Kx.Cluster.IBattleSiloGrain")]
public interface IBattleSiloGrain : IGrainWithIntegerKey
{
    /// <summary>[build, silo name, slots, silo address] of the silo the call reached.</summary>
    [Alias("Hello")]
    public Task<string[]> Hello(string clientBuild);

    /// <summary>Gives the silo the run's package; returns the silo's name.</summary>
    [Alias("Prepare")]
    public Task<string> Prepare(RunPackage package);

    /// <summary>Plays the order's shards; "need the run" when the silo holds another run.</summary>
    [Alias("Play")]
    public Task<ShardReply> Play(ShardOrder order);
}
