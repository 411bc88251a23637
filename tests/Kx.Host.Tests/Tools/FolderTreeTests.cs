/*
 * Checks that CreateFolders builds the tool folder tree under a temporary root and leaves a file
 * already there unchanged.
 */
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools;

public sealed class FolderTreeTests : IDisposable
{
    private readonly TempWorkspace ws = new();

    [Fact]
    public void An_empty_root_gets_the_root_and_all_eight_subfolders()
    {
        AnalyticController.CreateFolders(ws.Root);
        // The workspace creates only Client/Data, so all eight folders counted here come from the
        // call.
        Assert.Equal(8, AnalyticController.Folders.Count(f => Directory.Exists(ws.Root + f)));
    }

    [Fact]
    public void Existing_folders_and_their_files_are_left_untouched()
    {
        var file = ws.Write("AnalyticTool/config/battle/keep.json", "[\"block\"]");
        AnalyticController.CreateFolders(ws.Root);
        Assert.Equal("[\"block\"]", File.ReadAllText(file));
    }

    public void Dispose() => ws.Dispose();
}
