namespace Kx.Host.Content;

/// <summary>One sheet of the text spreadsheet: the output folder's name and the sheet's id in the export ("gid").</summary>
public sealed class LanguageItem
{
    public string sheetName = "";
    public string sheetId = "";
}
