namespace Kx.Host.UiTest;

/// <summary>A recorded UI test case: its steps in replay order (saved as JSON, see <see cref="TestCaseJson"/>).</summary>
public sealed class TestCaseData
{
    public List<TestStep> steps = new();
}
