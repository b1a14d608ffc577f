/*
 * Runs MyStages, a folder store for stage files and imported Ogg songs, against a real directory.
 * Each test keeps the store in a "stages" subfolder of its own TempFolder, so a path that climbed
 * out of the store would land where the test can look for it. Save answers null on success and a
 * reason otherwise, while ImportSong returns the stored name, or null with the reason in its out
 * parameter.
 */
using Lumorin.Core;
using Lumorin.Editor;
using Lumorin.Testing;
using Lumorin.Tests.Online;

namespace Lumorin.Tests.Editor;

public class MyStagesTests
{
    private static LevelDef Stage(string id) => new() { Id = id, Name = "Stage " + id, Segments = ["....^...."] };

    [Fact]
    public void ASavedStageIsAnOrdinaryStageFileReadBackAsItWasWritten()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        Assert.Null(stages.Save(Stage("b")));
        Assert.Null(stages.Save(Stage("a")));
        // Saved as b then a, so the expected order cannot simply be the order of saving.
        Assert.Equal(["a", "b"], stages.Load().Select(s => s.Id));
        Assert.Equal("Stage b", StageFile.Parse(File.ReadAllText(stages.FileOf("b"))).Name);
        // Nothing but the two stages: no temporary file is left beside them.
        Assert.Equal(["a.json", "b.json"], Directory.GetFiles(stages.Folder).Select(Path.GetFileName).Order());
        // "a" is taken by now, so the free id gets a numbered suffix.
        Assert.Equal("a-2", stages.FreeId("a"));
    }

    [Fact]
    public void AStageBreakingTheRulesIsNotSaved()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        LevelDef bad = Stage("../escape");
        Assert.StartsWith("stage id", stages.Save(bad), StringComparison.Ordinal);
        // The folder may be missing after a refusal; the check for it comes first because listing
        // a missing folder throws.
        Assert.False(Directory.Exists(stages.Folder) && Directory.EnumerateFileSystemEntries(stages.Folder).Any());
        // Joined to the store's path, "../escape" would have landed here, beside the folder.
        Assert.False(File.Exists(dir.File("escape.json")));
    }

    [Fact]
    public void FilesDroppedInTheFolderAreHeldToTheSameRulesWhenRead()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        stages.Save(Stage("good"));
        Directory.CreateDirectory(stages.Folder);
        // Four files that each break one rule: JSON cut off midway, an id that differs from the
        // file name, a bpm of 5000, and a size one byte over the limit.
        File.WriteAllText(Path.Combine(stages.Folder, "torn.json"), "{\"id\":\"torn\",\"segm");
        File.WriteAllText(Path.Combine(stages.Folder, "other.json"), StageFile.Write(Stage("not-other")));
        File.WriteAllText(Path.Combine(stages.Folder, "fast.json"), StageFile.Write(new LevelDef { Id = "fast", Name = "F", Bpm = 5000, Segments = ["."] }));
        File.WriteAllBytes(Path.Combine(stages.Folder, "huge.json"), new byte[StageLimits.MaxFileBytes + 1]);
        Assert.Equal(["good"], stages.Load().Select(s => s.Id));
    }

    [Fact]
    public void AnOggSongIsCheckedAndCopiedAndAnythingElseIsRefused()
    {
        using var dir = new TempFolder();
        var stages = new MyStages(dir.File("stages"));
        // The names mislead on purpose: a real song is called .txt and a text file .ogg, so only
        // the content can decide.
        string ogg = dir.Write("song.txt", "");
        File.WriteAllBytes(ogg, PackFiles.Song(2));
        string notOgg = dir.Write("notes.ogg", "OggS but not really");
        string cut = dir.File("cut.ogg");
        File.WriteAllBytes(cut, PackFiles.Song(2)[..600]);

        Assert.Null(stages.ImportSong(notOgg, "s", out string problem));
        Assert.Contains("Ogg", problem, StringComparison.Ordinal);
        Assert.Null(stages.ImportSong(cut, "s", out problem));
        Assert.Contains("truncated", problem, StringComparison.Ordinal);
        Assert.Null(stages.ImportSong(dir.File("missing.ogg"), "s", out problem));
        Assert.Equal("no such file", problem);
        Assert.Null(stages.ImportSong(ogg, "../s", out _));

        string name = stages.ImportSong(ogg, "s", out problem)!;
        Assert.Matches("^s-[0-9a-f]{8}\\.ogg$", name);
        Assert.Equal(File.ReadAllBytes(ogg), stages.ReadSong(name));
        LevelDef def = Stage("s");
        def.Music = name;
        Assert.Equal(Path.Combine(stages.Folder, name), stages.SongOf(def));
        // Another song for the same stage gets a name of its own.
        File.WriteAllBytes(ogg, PackFiles.Song(2, 660));
        Assert.NotEqual(name, stages.ImportSong(ogg, "s", out _));
        // This path leads to the real song written above, so the null answers come from the name
        // and not from a missing file.
        def.Music = "../song.txt";
        Assert.Null(stages.SongOf(def));
        Assert.Null(stages.ReadSong("../song.txt"));
    }
}
