using Kx.Services.Desktop.WebView;

namespace Kx.Host.Tests.Store;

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

/// <summary>A table of cases that drive the installed Chromium; skipped where none is installed.</summary>
public sealed class ChromiumTheoryAttribute : TheoryAttribute
{
    public ChromiumTheoryAttribute()
    {
        if (ChromiumLocator.Find() is null)
        {
            Skip = SystemPackages.Reason("chromium", ChromiumLocator.MissingText());
        }
    }
}
