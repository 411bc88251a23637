using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Host.Tools.Analytics;

namespace Kx.Host.Tests.Tools.Analytics;

/// <summary>
/// The converter works below the process's working folder, which these tests move and restore: to
/// "{temp}/kx-conv-{letters}/w42/Client", so the first digit run of the sound folder's path is 42 unless the
/// temporary folder itself holds digits.
/// </summary>
// The tools' fixed roots (Utility.ROOT_*, GenController.ostraUrl) and the working folder are process-wide.
[Collection(ProcessWide.Name)]
public sealed class ConverAnimSoundCsvConfigTests : IDisposable
{
    private readonly RunnerFixture f = new();
    private readonly string oldDirectory = Environment.CurrentDirectory;
    private readonly ConverAnimSoundCsvConfig converter;
    private readonly TempFolder work = new("kx-conv");
    private readonly string folder;

    public ConverAnimSoundCsvConfigTests()
    {
        var client = work["w42/Client"];
        Directory.CreateDirectory(client);
        Environment.CurrentDirectory = client;
        converter = new SceneObject("Converter").Add<ConverAnimSoundCsvConfig>();
        folder = Path.GetFullPath(Environment.CurrentDirectory + "/../Ostra/csv/client/animation_sound");
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        Environment.CurrentDirectory = oldDirectory;
        work.Dispose();
        f.Dispose();
    }

    /// <summary>The hero id <see cref="ConverAnimSoundCsvConfig.ConvertAllFile"/> takes from every file of the folder.</summary>
    private int FolderHero() => int.Parse(System.Text.RegularExpressions.Regex.Match(folder, "[0-9]+").Value,
        System.Globalization.CultureInfo.InvariantCulture);

    private string Hero(int id, string text)
    {
        var path = Path.Combine(folder, $"hero_{id}.csv");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_header_and_each_path_are_split_into_folder_and_name()
    {
        var path = Hero(10203, "frame,volume,path\n3,1,Sound/Hero/10203/skill_1/cast\n5,0.5,Sound/Hero/10203/hit");
        converter.TryConvert(10203);
        var nl = Environment.NewLine;
        Assert.Equal("frame,volume,folder_path,name" + nl + "3,1,Hero/10203/skill_1,cast" + nl + "5,0.5,Hero/10203,hit",
            File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_file_is_logged()
    {
        using var log = new LogRecorder();
        converter.TryConvert(99999);
        Assert.Equal(["File Not Exist"], log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("frame,volume,file\n3,1,Sound/Hero/10203/cast")] // no path column
    [InlineData("frame,volume,path\n3,1,Sound/Monster/cast")]    // no Hero folder
    [InlineData("frame,volume,path\n3,1,Sound/Hero")]            // nothing after Hero
    public void A_malformed_file_is_logged_and_left_as_it_was(string text)
    {
        using var log = new LogRecorder();
        var path = Hero(10203, text);
        converter.TryConvert(10203);
        Assert.Equal((text, 1), (File.ReadAllText(path), log.Lines(LogLevel.Error).Count));
    }

    [Fact]
    public void A_negative_fixed_hero_id_turns_converting_off()
    {
        var text = "frame,path\n3,Sound/Hero/10203/cast";
        var path = Hero(10203, text);
        converter.fixedHeroId = -1;
        converter.TryConvert(10203);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void Convert_all_file_converts_the_hero_of_the_folder_paths_first_digit_run_once_per_file()
    {
        using var log = new LogRecorder();
        int hero = FolderHero();
        var path = Hero(hero, "frame,path\n3,Sound/Hero/42/cast");
        var other = Hero(10203, "frame,path\n3,Sound/Hero/10203/cast");
        converter.ConvertAllFile();
        // the second file converts the same hero again, whose converted path has no Hero folder: an error, file kept
        var logged = string.Join("|", log.Lines(LogLevel.Info).Concat(log.Lines(LogLevel.Error).Select(l => l[..(path.Length + 1)])));
        Assert.Equal(("frame,folder_path,name" + Environment.NewLine + "3,Hero/42,cast", "frame,path\n3,Sound/Hero/10203/cast",
            path + "|" + path + "|" + path + ":"),
                     (File.ReadAllText(path), File.ReadAllText(other), logged));
    }

    [Fact]
    public void A_negative_fixed_hero_id_makes_convert_all_file_convert_nothing()
    {
        using var log = new LogRecorder();
        var text = "frame,path\n3,Sound/Hero/42/cast";
        var path = Hero(FolderHero(), text);
        converter.fixedHeroId = -1;
        converter.ConvertAllFile();
        Assert.Equal((text, 0), (File.ReadAllText(path), log.Lines(LogLevel.Info).Count));
    }
}
