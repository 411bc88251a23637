using System.Text;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>The byte-level split of the result files gives the lines of File.ReadAllLines, so the same lines count and fail.</summary>
public sealed class AnalyticLineSplitTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("a\n")]
    [InlineData("a\n\n")]
    [InlineData("a\r\nb\rc\nd")]
    [InlineData("\n")]
    [InlineData("\r\n\r\n")]
    [InlineData("a\r")]
    [InlineData("\uFEFF{\"x\":1}\nzé")]
    public void Bytes_split_into_the_lines_of_ReadAllLines(string text)
    {
        using var folder = new TempFolder();
        var path = folder.Write("f.json", Encoding.UTF8.GetBytes(text));
        var bytes = File.ReadAllBytes(path);
        var split = AnalyticReader.Lines(bytes).Select(r => Encoding.UTF8.GetString(bytes.AsSpan(r))).ToArray();
        Assert.Equal(File.ReadAllLines(path), split);
    }
}
