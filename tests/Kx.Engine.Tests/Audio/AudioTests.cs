/*
 * Tests loading and playing clips on a machine with no sound output. Each test opens a TestWorld,
 * writes generated WAV files or plain text into its content folder and loads them by relative
 * path. As nothing can be heard, playback is observed through the static AudioOutput.ClipStarted
 * event, which the tests subscribe to and always leave again.
 */
using Kx.Engine.Audio;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Creates the subfolder first, since writing a file doesn't, then writes a WAV of the given
    /// length in seconds.
    /// </summary>
    private static void AddClip(TestWorld t, string path, float seconds)
    {
        var full = Path.Combine(t.Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, TestWav.Make(seconds));
    }

    /// <summary>
    /// The clip cache is static and outlives a test. Tests reuse audio/hit.wav with 0.5 s and 0.2
    /// s, so a clip left from one could answer for another.
    /// </summary>
    public AudioTests() => AudioClip.ClearCache();

    [Fact]
    public void Headless_output_is_silent()
    {
        using var t = new TestWorld();
        Assert.False(AudioOutput.Available);
    }

    public static TheoryData<string, float> LengthRows => new()
    {
        // path asked for (the file is audio/hit.wav of 0.5 s), length; extension optional
        { "audio/hit", 0.5f },
        { "audio/hit.wav", 0.5f },
    };

    [Theory, MemberData(nameof(LengthRows))]
    public void Clip_loads_by_path_with_its_length(string path, float expected)
    {
        using var t = new TestWorld();
        AddClip(t, "audio/hit.wav", 0.5f);
        Assert.Equal(expected, AudioClip.Load(path)!.length, 4);
    }

    [Fact]
    public void Missing_clip_is_null()
    {
        using var t = new TestWorld();
        Assert.Null(AudioClip.Load("audio/none"));
    }

    [Fact]
    public void Clip_that_is_not_audio_is_refused()
    {
        using var t = new TestWorld();
        // The file exists and has the right extension, so only its content can make the load fail,
        // unlike the missing clip above.
        t.AddContent("audio/fake.wav", "not a sound");
        Assert.Null(AudioClip.Load("audio/fake"));
    }

    [Fact]
    public void One_shots_overlap_and_are_reported_without_a_device()
    {
        using var t = new TestWorld();
        AddClip(t, "audio/hit.wav", 0.2f);
        var started = new List<string>();
        // A named local function, so that the same handler can be removed in the finally block;
        // left on the static event, it would keep recording clips from later tests.
        void Note(AudioSource s, AudioClip c) => started.Add(c.name);
        AudioOutput.ClipStarted += Note;
        try
        {
            var src = new SceneObject("S").Add<AudioSource>();
            var clip = AudioClip.Load("audio/hit");
            src.PlayOneShot(clip);
            src.PlayOneShot(clip);
        }
        finally { AudioOutput.ClipStarted -= Note; }
        // Two entries show that the second play is neither dropped nor merged with the first.
        Assert.Equal(new[] { "hit", "hit" }, started);
    }

    [Fact]
    public void Scene_file_names_a_clip_and_play_on_create_starts_it()
    {
        using var t = new TestWorld();
        AddClip(t, "audio/music.wav", 1f);
        t.AddContent("templates/speaker.json", """
        { "objects": [ { "name": "Speaker",
          "components": [ { "type": "AudioSource", "clip": "audio/music", "loop": true, "playOnCreate": true } ] } ] }
        """);
        var started = new List<string>();
        void Note(AudioSource s, AudioClip c) => started.Add($"{s.name}:{c.path}");
        AudioOutput.ClipStarted += Note;
        // Nothing here calls a play method: instantiating the template has to start the clip by
        // itself.
        try { SceneTemplate.Load("templates/speaker").Instantiate(); }
        finally { AudioOutput.ClipStarted -= Note; }
        // The template names the clip without an extension, yet the loaded clip's path includes
        // it.
        Assert.Equal(new[] { "Speaker:audio/music.wav" }, started);
    }
}
