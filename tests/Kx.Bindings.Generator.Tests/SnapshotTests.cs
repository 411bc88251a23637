using System.Runtime.CompilerServices;

namespace Kx.Bindings.Generator.Tests;

/// <summary>
/// One generated file against its checked-in text. After a deliberate change to what the generator writes, refresh the
/// text with <c>KXHOST_UPDATE_SNAPSHOTS=1 dotnet test tests/Kx.Bindings.Generator.Tests --filter Snapshot</c>, and read
/// the difference before committing it.
/// </summary>
public sealed class SnapshotTests
{
    [Fact]
    public void The_bindings_of_a_sample_type_are_written_as_checked_in()
    {
        const string name = "Bindings.Kx.Host.Sample.Widget.g.cs";
        var actual = GeneratorRun.Run(GeneratorRun.Compile(Sample.Sources())).File(name);
        var path = Path.Combine(Folder(), "Snapshots", name + ".txt");
        if (Environment.GetEnvironmentVariable("KXHOST_UPDATE_SNAPSHOTS") == "1")
        {
            File.WriteAllText(path, actual);
        }

        Assert.Equal(File.ReadAllText(path), actual);
    }

    private static string Folder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
