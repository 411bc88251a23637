/*
 * Checks the GenConfigUI component and the tools panel that displays it: the names and paths
 * derived from a link, the default root, and access from Lua. Most tests create a HostFixture
 * first and add the component to a new SceneObject inside that world. The panel test loads the
 * panel from its scene template and works it through its buttons and input field, reading the
 * results from its info text.
 */
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Engine.Ui;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tests.Tools.Config;

// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public class GenConfigUITests
{
    /// <summary>
    /// Only the part after the last slash counts, so the .lua in the folder name a.lua has no
    /// effect; a link without the extension is taken as it is, and an empty link gives an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("lua/client/view/shop/Shop.lua", "Shop")]
    [InlineData("Shop.lua", "Shop")]
    [InlineData("ui/Shop", "Shop")]
    [InlineData("a.lua/Inner.lua", "Inner")]
    [InlineData("", "")]
    public void The_class_name_is_the_last_piece_of_the_link_without_lua(string link, string expected) =>
        Assert.Equal(expected, GenConfigUI.ClassNameOf(link));

    [Fact]
    public void A_root_never_set_is_the_components_own_transform_and_stays_so()
    {
        using var f = new HostFixture();
        var view = new SceneObject("View");
        var ui = view.Add<GenConfigUI>();
        // This first read of Root comes before the lower-case root field is looked at, and the
        // field must then hold the component's own transform. Assigning Root afterwards still
        // replaces it.
        var first = ui.Root;
        var other = new SceneObject("Other");
        Assert.Equal((view.transform, view.transform, view.transform), (first, ui.root, ui.Root));
        ui.Root = other.transform;
        Assert.Same(other.transform, ui.Root);
    }

    [Fact]
    public void The_paths_follow_the_script_data_folder()
    {
        using var f = new HostFixture();
        var ui = new SceneObject("View").Add<GenConfigUI>();
        ui.link = "lua/client/view/Shop.lua";
        // The three operations run between setting the link and reading the paths, so the paths
        // must come out right with them called. The link file keeps its folders, while the config
        // file takes only Shop.lua from the link and puts it under lua/client/data/CS/Config/.
        ui.GenUIConfig();
        ui.GenConfig(true);
        ui.ReGenConfig();
        Assert.Equal((GenController.ostraUrl + "lua/client/view/Shop.lua", GenController.ostraUrl + "lua/client/data/CS/Config/Shop.lua"),
            (ui.linkFileConfig, ui.nameConfig));
    }

    [Fact]
    public void Scripts_read_the_component_its_parts_and_button_records()
    {
        using var f = new HostFixture();
        var mgr = f.AddRoot();
        f.Step();
        var env = mgr.luaMgr!.Env;
        // The script uses the component as Lua code would, including a .NET list that keeps its
        // zero-based index, so propertyDatas[0] is the part just added. The button is left in a
        // global for the C# side to pick up.
        env.DoString("""
            local view = SceneObject('View')
            local ui = view:Add(typeof(GenConfigUI))
            ui.link = 'lua/client/view/Bag.lua'
            local part = GenConfigUI.PropertyData()
            part.propertyName = 'title'
            part.sceneObject = view
            ui.propertyDatas:Add(part)
            button = ButtonDataTool()
            button.text = 'Open'
            button.onClick = function() clicked = (clicked or 0) + 1 end
            result = string.format('%s|%s|%d|%s', ui.Root.sceneObject.name, ui.nameConfig:match('[^/]+$'),
              ui.propertyDatas.Count, ui.propertyDatas[0].propertyName)
            """);
        var button = (ButtonDataTool)env["button"]!;
        // Invoking the delegate from C# calls the Lua function, which raises clicked from nil to
        // 1; Lua numbers come back as doubles, hence the 1.0 below.
        button.onClick!();
        Assert.Equal(("View|Bag.lua|1|title", "Open", 1.0), (env["result"], button.text, env["clicked"]));
    }

    [Fact]
    public void The_tools_panel_shows_what_the_component_derives_and_says_the_operations_do_nothing()
    {
        using var f = new HostFixture();
        BuiltIn.Root = RepoPaths.Content; // this world's content: the checkout's
        // As on the tools screen: built under a hidden page, created when the page is shown.
        var page = new SceneObject("Page");
        page.SetActive(false);
        var panel = SceneTemplate.Load("scenes/tools/config_class.json").Instantiate(page.transform).Get<ConfigClassPanel>()!;
        page.SetActive(true);
        f.Step();
        // The text is copied before the link is edited, so info keeps describing the template's
        // Shop component while txtInfo later shows Bag.
        var info = panel.txtInfo!.text;
        var captions = new[] { panel.btnGenUIConfig, panel.btnGenConfig, panel.btnReGenConfig }
            .Select(b => b!.GetInChildren<Text>()!.text);
        // The captions on screen must match the panel's Buttons records in the same order, so
        // reordering either side breaks this.
        Assert.Equal(panel.Buttons.Select(b => b.text), captions);
        panel.btnGenConfig!.onClick.Invoke();
        // Invoking onEndEdit stands in for a user finishing the input; the config file shown must
        // follow the new link without another button press.
        panel.inputLink!.onEndEdit.Invoke("lua/client/view/Bag.lua");
        Assert.Equal((true, true, "Generate UI config|Generate config|Regenerate config", true),
            (info.Contains("Class name: Shop\n"), info.Contains("Parts: Title, Items, Close"),
            string.Join("|", panel.Buttons.Select(b => b.text)),
            panel.txtInfo.text.Contains("Config class file: lua/client/data/CS/Config/Bag.lua\n")));
        panel.btnReGenConfig!.onClick.Invoke();
        Assert.Contains("ReGenConfig: no effect in this system", panel.txtInfo.text);
    }
}
