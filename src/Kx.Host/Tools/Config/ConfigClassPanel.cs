using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Tools.Config;

/// <summary>
/// The config class panel: the view object's <see cref="GenConfigUI"/> with what it derives (root, script file,
/// class name, config class file, named parts), its link editable, and the three generation operations as
/// buttons described by <see cref="ButtonDataTool"/> records. The operations have no effect in this system; the
/// panel says so.
/// </summary>
public sealed class ConfigClassPanel : Behaviour
{
    public GenConfigUI? target;
    public InputField? inputLink;
    public Text? txtInfo;
    public Button? btnGenUIConfig, btnGenConfig, btnReGenConfig;
    private readonly List<ButtonDataTool> buttons = [];
    private string status = "";

    /// <summary>The three operations' buttons: caption and click action.</summary>
    public IReadOnlyList<ButtonDataTool> Buttons => buttons;

    protected override void OnCreate()
    {
        target ??= Get<GenConfigUI>();
        if (target is null)
        {
            return;
        }

        if (target.propertyDatas.Count == 0)
        {
            // The view's named parts: every child of the root, by name, with its last component.
            foreach (var child in target.Root.children)
            {
                var parts = child.sceneObject.GetAll<Component>();
                target.propertyDatas.Add(new GenConfigUI.PropertyData
                {
                    propertyName = child.sceneObject.name,
                    sceneObject = child.sceneObject,
                    component = parts.Length > 0 ? parts[^1] : null,
                });
            }
        }

        var ui = target;
        buttons.Add(new ButtonDataTool { text = "Generate UI config", onClick = () => Ran("GenUIConfig", ui.GenUIConfig) });
        buttons.Add(new ButtonDataTool { text = "Generate config", onClick = () => Ran("GenConfig", () => ui.GenConfig(false)) });
        buttons.Add(new ButtonDataTool { text = "Regenerate config", onClick = () => Ran("ReGenConfig", ui.ReGenConfig) });
        Bind(btnGenUIConfig, buttons[0]);
        Bind(btnGenConfig, buttons[1]);
        Bind(btnReGenConfig, buttons[2]);
        if (inputLink is not null)
        {
            inputLink.text = ui.link;
            inputLink.onEndEdit.AddListener(v =>
            {
                ui.link = v;
                status = "";
                Show();
            });
        }

        Show();
    }

    private static void Bind(Button? button, ButtonDataTool data)
    {
        if (button is null)
        {
            return;
        }

        // The panel may be created while its object is being switched on, before the children count as active.
        if (button.GetInChildren<Text>(includeInactive: true) is { } caption)
        {
            caption.text = data.text;
        }

        button.onClick.AddListener(() => data.onClick?.Invoke());
    }

    private void Ran(string operation, Action op)
    {
        op();
        status = operation + ": no effect in this system (config class files are not generated here)";
        Show();
    }

    /// <summary>Writes the derived values (and the last operation's note) into the info text.</summary>
    public void Show()
    {
        if (txtInfo is not null && target is not null)
        {
            txtInfo.text = Describe(target) + (status.Length > 0 ? "\n\n" + status : "");
        }
    }

    /// <summary>The derived values; paths inside the script-data folder are shown relative to it, as the field takes them.</summary>
    public static string Describe(GenConfigUI ui) =>
        $"Root: {ui.Root.sceneObject.name}\nScript file: {InScriptData(ui.linkFileConfig)}\nClass name: {ui.ClassName}\n"
        + $"Config class file: {InScriptData(ui.nameConfig)}\nParts: {string.Join(", ", ui.propertyDatas.Select(p => p.propertyName))}";

    private static string InScriptData(string path) =>
        GenController.ostraUrl.Length > 0 && path.StartsWith(GenController.ostraUrl, StringComparison.Ordinal)
            ? path[GenController.ostraUrl.Length..].TrimStart('/')
            : path;
}
