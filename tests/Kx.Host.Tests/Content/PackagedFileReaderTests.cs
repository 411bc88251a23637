/*
 * Runs Lua chunks against the packaged-file reader that scripts reach through
 * kxHost.assetBundleMgr, covering reads that succeed and paths that are refused. The test writes
 * two packaged files, a file outside the package and a link to it, then evaluates each chunk in
 * the root manager's Lua state.
 */
namespace Kx.Host.Tests.Content;

/// <summary>The packaged read-only files as the scripts read them: inside the package only.</summary>
public class PackagedFileReaderTests
{
    /// <summary>
    /// A missing file gives nil, or -1 as its length, while reading a path outside raises an error.
    /// pcall returns that error as its second value, which select(2, ...) picks out.
    /// </summary>
    [Theory]
    [InlineData("return files:ReadText('data/a.txt')", "alpha")]
    [InlineData("return tostring(files:ReadText('data/none.txt'))", "nil")]
    [InlineData("return tostring(files:Exists('data/a.txt') and not files:Exists('../outside.txt'))", "true")]
    [InlineData("return files:Length('data/a.txt') .. '|' .. files:Length('nope')", "5|-1")]
    [InlineData("local l = files:ListFiles('data') return l.Length .. ' ' .. l[0] .. ' ' .. l[1]", "2 data/a.txt data/b.txt")]
    [InlineData("return select(2, pcall(files.ReadText, files, '../outside.txt'))", "outside the packaged files")]
    [InlineData("return select(2, pcall(files.ReadText, files, OUTSIDE))", "outside the packaged files")]
    [InlineData("return select(2, pcall(files.ReadText, files, 'data/link.txt'))", "outside the packaged files")]
    public void Scripts_read_packaged_files_and_nothing_outside(string chunk, string expected)
    {
        using var f = new HostFixture();
        f.WriteContent("data/a.txt", "alpha");
        f.WriteContent("data/b.txt", "beta");
        var outside = Path.Combine(f.Dir, "outside.txt");
        File.WriteAllText(outside, "secret");
        // The link's own path lies inside the package, so the refusal has to come from where it
        // leads.
        File.CreateSymbolicLink(Path.Combine(f.Content, "data", "link.txt"), outside);
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        env["OUTSIDE"] = outside;
        env.DoString("files = kxHost.assetBundleMgr.PackagedFiles");
        Assert.Contains(expected, env.DoString(chunk)[0]!.ToString(), StringComparison.Ordinal);
    }
}
