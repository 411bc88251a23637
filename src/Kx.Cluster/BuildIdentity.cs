using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Kx.Cluster;

/// <summary>
/// Which kxhost build this process is: the version and a hash of the module ids of the assemblies whose types cross the
/// wire or play the shards (Kx.Cluster, Kx.Host, Kx.Engine), which change with any change of their code. Silos and
/// clients of a cluster must be one build; the client compares itself with every silo before it sends anything.
/// The variable KXHOST_BUILD replaces it (a test stands in for another build that way).
/// </summary>
public static class BuildIdentity
{
    public const string Variable = "KXHOST_BUILD";

    public static string Current { get; } = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set ? set : Compute();

    private static string Compute()
    {
        var ids = new StringBuilder();
        foreach (var type in new[] { typeof(BuildIdentity), typeof(Kx.Host.Tools.Batch.BattleRun), typeof(Kx.Engine.World) })
        {
            ids.Append(type.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        }

        var version = typeof(BuildIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? "0";
        int plus = version.IndexOf('+');
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(ids.ToString())))[..12];
        return (plus < 0 ? version : version[..Math.Min(version.Length, plus + 8)]) + " " + hash;
    }
}
