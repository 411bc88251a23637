namespace Kx.Host.Tests.UiTest;

/// <summary>
/// How the sample workspace's UI test cases are recorded: each is a tester's session over the real screen, played
/// through the recorder by <see cref="HeadlessRecorder"/>. Cases named "tools_…" are recorded over the tools' screen.
/// <c>KXHOST_UPDATE_UITEST_CASES=1</c> writes the fresh recordings into samples/workspace (after a screen changes).
/// </summary>
internal static class SampleCases
{
    public const string UpdateVariable = "KXHOST_UPDATE_UITEST_CASES";

    public static readonly IReadOnlyDictionary<string, Action<HeadlessRecorder>> All = new Dictionary<string, Action<HeadlessRecorder>>
    {
        ["title_play_back"] = r =>
        {
            r.CheckText("/TitleScreen/Title");
            r.CheckText("/TitleScreen/Buttons/Play/Label");
            r.RightClick("/TitleScreen/Buttons/Play");
            r.Wait(1.5);
            r.CheckText("/Battlefield/Hud/Back/Label");
            r.RightClick("/Battlefield/Hud/Back");
            r.Wait(1);
            r.CheckText("/TitleScreen/Buttons/TestMode/Label");
            r.RightClick("/TitleScreen/Buttons/Play");
            r.Wait(1);
            r.RightClick("/Battlefield/Hud/Back");
        },
        ["title_test_mode"] = r =>
        {
            r.CheckText("/TitleScreen/Buttons/TestMode/Label");
            r.RightClick("/TitleScreen/Buttons/TestMode");
            r.Wait(1);
            r.CheckText("/TitleScreen/Title");
            r.RightClick("/TitleScreen/Buttons/TestMode");
        },
        // The services panel shows what the embedded demo services answer: a replay needs them too.
        ["title_services"] = r =>
        {
            r.WaitForText("/ServicesPanel/Panel/Remote", "Welcome");
            r.CheckText("/ServicesPanel/Panel/Remote");
            r.RightClick("/TitleScreen/Buttons/TestMode");
            r.Wait(1);
            r.RightClick("/TitleScreen/Buttons/TestMode");
        },
        ["tools_view_info"] = r =>
        {
            r.CheckText("/Canvas/Nav/View/Text");
            r.CheckPicture("/Canvas/Nav/View");
            r.RightClick("/Canvas/Nav/HeroSelection");
            r.Wait(1);
            r.CheckText("/Canvas/Nav/HeroSelection/Text");
            r.RightClick("/Canvas/Nav/View");
            r.Wait(1);
            r.CheckText("/Canvas/Panels/ViewInfo/Title");
            r.RightClick("/Canvas/Nav/TeamInfo");
        },
        ["tools_team_info"] = r =>
        {
            r.RightClick("/Canvas/Nav/TeamInfo");
            r.Wait(1);
            r.CheckText("/Canvas/Panels/TeamInfo/Filters/Count");
            r.CheckText("/Canvas/Panels/TeamInfo/Teams/Viewport/Content/TeamCell_00/Text");
            r.CheckPicture("/Canvas/Nav/TeamInfo");
            r.RightClick("/Canvas/Panels/TeamInfo/Teams/Viewport/Content/TeamCell_00");
            r.Wait(1);
            r.CheckText("/Canvas/Panels/TeamInfo/Members/Rows/Header/C0");
            r.RightClick("/Canvas/Nav/View");
        },
        // Typed input: the panel reads its field when the edit ends, so a replay must end the edit too.
        ["tools_config_class"] = r =>
        {
            r.RightClick("/Canvas/Nav/ConfigClass");
            r.Wait(1);
            r.RightClick("/Canvas/Panels/ConfigClass/Link/Input");
            r.SelectAllAndType("lua/client/view/bag/Bag.lua");
            r.RightClick("/Canvas/Panels/ConfigClass/Buttons/GenConfig");
            r.Wait(1);
            r.CheckText("/Canvas/Panels/ConfigClass/Info");
            r.RightClick("/Canvas/Nav/View");
        },
    };

    public static TheoryData<string> Names => new(All.Keys);
}
