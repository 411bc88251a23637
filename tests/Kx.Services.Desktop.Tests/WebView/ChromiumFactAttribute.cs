using Kx.Services.Desktop.WebView;

namespace Kx.Services.Desktop.Tests.WebView;

/// <summary>A test that drives the installed Chromium; skipped with the reason where none is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (ChromiumLocator.Find() is null)
        {
            Skip = SystemPackages.Reason("chromium", ChromiumLocator.MissingText());
        }
    }
}

/// <summary>A table of tests that drive the installed Chromium; skipped with the reason where none is installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (ChromiumLocator.Find() is null)
        {
            Skip = ChromiumLocator.MissingText();
        }
    }
}
