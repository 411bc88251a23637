using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Content;

/// <summary>Fills a language drop-down with flag pictures: one option per flag, named by the part after the flag's first ".".</summary>
public sealed class LocalizationHelper : Behaviour
{
    public Dropdown? dropDown;
    public Sprite[] flags = [];

    protected override void OnStart()
    {
        if (dropDown is null)
        {
            return;
        }

        dropDown.ClearOptions();
        var options = new List<DropdownOption>();
        foreach (var flag in flags)
        {
            int dot = flag.name.IndexOf('.');
            options.Add(new DropdownOption(dot < 0 ? flag.name : flag.name[(dot + 1)..], flag));
        }
        dropDown.AddOptions(options);
    }
}
