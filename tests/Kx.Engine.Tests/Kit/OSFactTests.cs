namespace Kx.Engine.Tests.Kit;

/// <summary>Tests of something only some systems have run there and are skipped elsewhere, saying why.</summary>
public sealed class OSFactTests
{
    [Fact]
    public void A_test_for_this_system_runs_and_one_for_the_others_is_skipped_with_its_reason()
    {
        var here = OperatingSystem.IsWindows() ? OnlyOn.Windows : OperatingSystem.IsMacOS() ? OnlyOn.MacOS : OnlyOn.Linux;
        var elsewhere = (OnlyOn.Linux | OnlyOn.MacOS | OnlyOn.Windows) & ~here;
        Assert.Equal(((string?)null, (string?)null, $"Runs on {elsewhere} only: why."),
            (new OSFactAttribute(here, "why").Skip, new OSTheoryAttribute(here | elsewhere, "why").Skip,
                new OSTheoryAttribute(elsewhere, "why").Skip));
    }
}
