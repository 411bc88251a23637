using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Config;
using Kx.Host.Util;

namespace Kx.Host.Tools;

/// <summary>Shows the workspace folders of the tools in a text each time its panel is shown.</summary>
public sealed class ToolFolderInfo : Behaviour
{
    /// <summary>The text to fill; the object's own text when not set.</summary>
    public Text? Label;

    protected override void OnEnable()
    {
        Label ??= Get<Text>();
        if (Label is null)
        {
            return;
        }

        Label.text = "Tool root (ROOT_ANALYTIC):\n  " + Utility.ROOT_ANALYTIC
            + "\nScript data (ostraUrl):\n  " + GenController.ostraUrl
            + "\nScript folder (OSTRA_URL):\n  " + Utility.OSTRA_URL
            + "\n\nPipeline: Hero selection writes hero lists and filter configs; Formation combines selected heroes into "
            + "battles; Run battle feeds them to the tool script; Analytic aggregates the results. Team info lists the "
            + "teams of config/team.csv. Localization turns the text spreadsheet into per-language files.";
    }
}
