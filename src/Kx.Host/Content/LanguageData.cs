namespace Kx.Host.Content;

/// <summary>The sheets the localization tool walks, in order.</summary>
public sealed class LanguageData
{
    public List<LanguageItem> itemList = new();
}
