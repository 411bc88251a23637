namespace Kx.Host.Tools.Config;

/// <summary>A button the scripts describe: its caption and its click action.</summary>
public sealed class ButtonDataTool
{
    public string text = "";
    public Action? onClick;
}
