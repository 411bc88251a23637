/*
 * Checks the conversion of a hero's animation sound CSV, which replaces the path column by a
 * folder and a name column in the same file. The constructor moves the working folder to the
 * fixture's client folder and creates the CSV folder, Hero writes an input there, and each test
 * then calls TryConvert or ConvertAllFile and reads the file back. Failures are seen through a
 * LogRecorder, which has to exist before the conversion runs.
 */
using Kx.Engine;

namespace Kx.Host.Tests.Tools.Battle;

/// <summary>The converter works below the process's working folder, which these tests move and restore.</summary>
public sealed class ConverAnimSoundCsvConfigTests : IDisposable
{
    readonly RunnerFixture f = new();
    readonly string oldDirectory = Environment.CurrentDirectory;
    readonly ConverAnimSoundCsvConfig converter;
    readonly string folder;

    public ConverAnimSoundCsvConfigTests()
    {
        Environment.CurrentDirectory = f.Workspace.Client;
        converter = new SceneObject("Converter").Add<ConverAnimSoundCsvConfig>();
        folder = Path.Combine(f.Workspace.Folder, "Ostra", "csv", "client", "animation_sound");
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        // The working folder is moved out of the workspace before the fixture is disposed, because
        // Windows does not delete a folder that is a process's current one.
        Environment.CurrentDirectory = oldDirectory;
        f.Dispose();
    }

    string Hero(int id, string text)
    {
        var path = Path.Combine(folder, $"hero_{id}.csv");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheHeaderAndEachPathAreSplitIntoFolderAndName()
    {
        // Sound/Hero/10203/skill_1/cast loses its leading Sound/ and is cut at the last slash,
        // giving the folder Hero/10203/skill_1 and the name cast; the other columns stay as they
        // are.
        var path = Hero(10203, "frame,volume,path\n3,1,Sound/Hero/10203/skill_1/cast\n5,0.5,Sound/Hero/10203/hit");
        converter.TryConvert(10203);
        var nl = Environment.NewLine;
        Assert.Equal("frame,volume,folder_path,name" + nl + "3,1,Hero/10203/skill_1,cast" + nl + "5,0.5,Hero/10203,hit", File.ReadAllText(path));
    }

    [Fact]
    public void AMissingFileIsLogged()
    {
        using var log = new LogRecorder();
        converter.TryConvert(99999);
        Assert.Equal(["File Not Exist"], log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("frame,volume,file\n3,1,Sound/Hero/10203/cast")] // no path column
    [InlineData("frame,volume,path\n3,1,Sound/Monster/cast")]    // no Hero folder
    [InlineData("frame,volume,path\n3,1,Sound/Hero")]            // nothing after Hero
    public void AMalformedFileIsLoggedAndLeftAsItWas(string text)
    {
        using var log = new LogRecorder();
        var path = Hero(10203, text);
        converter.TryConvert(10203);
        Assert.Equal((text, 1), (File.ReadAllText(path), log.Lines(LogLevel.Error).Count));
    }

    [Fact]
    public void ANegativeFixedHeroIdTurnsConvertingOff()
    {
        var text = "frame,path\n3,Sound/Hero/10203/cast";
        var path = Hero(10203, text);
        // The id passed in has a well-formed file, so only the negative fixedHeroId can be what
        // keeps the text unchanged.
        converter.fixedHeroId = -1;
        converter.TryConvert(10203);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void ConvertAllFileConvertsTheHeroOfEachFilesFirstDigitRun()
    {
        var path = Hero(10203, "frame,path\n3,Sound/Hero/10203/cast");
        converter.ConvertAllFile();
        // The first digit run is looked for in the full path, so digits in a parent folder count
        // too. Below a folder such as tmp7 the run is 7, not 10203, and the hero's file is then
        // expected to stay unconverted.
        var digits = System.Text.RegularExpressions.Regex.Match(Path.GetFullPath(path), "[0-9]+").Value;
        var expected = digits == "10203" ? "frame,folder_path,name" + Environment.NewLine + "3,Hero/10203,cast" : "frame,path\n3,Sound/Hero/10203/cast";
        Assert.Equal(expected, File.ReadAllText(path));
    }
}
