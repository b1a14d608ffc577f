/*
 * Covers the ordinary life of the preference and secret stores: typed values, defaults, deletion,
 * replacing the file on save, and setting a corrupt file aside. A value counts as saved only when
 * a newly constructed store, or a direct read of the file, finds it; the store that wrote it could
 * answer from memory. PrefStore changes stay unsaved until Save, while SecretStore writes within
 * Set and Delete. Each test works in its own temporary folder, and the one for the static Prefs
 * points the data folder there for its duration.
 */
using System.Text;
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests.Storage;

[Collection(WindowCollection.Name)] // one test points the process-wide data folder elsewhere
public sealed class PrefStoreTests
{
    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var a = new PrefStore(path);
        // The values sit at the edges: the largest int, the smallest positive float, and NaN and
        // infinity, which JSON has no number for.
        a.SetInt("coins", int.MaxValue);
        a.SetInt("stage.01.best", -7);
        a.SetFloat("settings.musicVolume", 0.55f);
        a.SetFloat("tiny", float.Epsilon);
        a.SetFloat("odd", float.NaN);
        a.SetFloat("far", float.NegativeInfinity);
        a.SetString("profile.nickname", "빅스 \"Bix\" ♪\n");
        a.SetString("empty", "");
        Assert.True(a.HasUnsavedChanges);
        Assert.True(a.Save());
        Assert.False(a.HasUnsavedChanges);

        var b = new PrefStore(path);
        Assert.Equal(int.MaxValue, b.GetInt("coins"));
        Assert.Equal(-7, b.GetInt("stage.01.best"));
        Assert.Equal(0.55f, b.GetFloat("settings.musicVolume"));
        Assert.Equal(float.Epsilon, b.GetFloat("tiny"));
        Assert.True(float.IsNaN(b.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, b.GetFloat("far"));
        Assert.Equal("빅스 \"Bix\" ♪\n", b.GetString("profile.nickname"));
        // An empty string is a stored value, not a missing key.
        Assert.True(b.Has("empty"));
        // The key order survives the file too, not just the set of keys.
        Assert.Equal(a.Keys(), b.Keys());
    }

    [Fact]
    public void HasDeleteDefaultsAndTypeReplacement()
    {
        using var dir = new TempFolder();
        var s = new PrefStore(dir.File("prefs.json"));
        Assert.False(s.Has("x"));
        Assert.Equal(5, s.GetInt("x", 5));
        Assert.Equal("none", s.GetString("x", "none"));

        s.SetString("x", "text");
        Assert.Equal(3, s.GetInt("x", 3)); // text is not a number
        s.SetInt("x", 2); // one key, one value: the int replaces the text
        Assert.Equal("fallback", s.GetString("x", "fallback"));
        // An int can be read as a float, whereas text read as a number gives the caller's default.
        Assert.Equal(2f, s.GetFloat("x"));

        s.Delete("x");
        Assert.False(s.Has("x"));
        s.Save();
        // The key must be gone from the file as well, or it would come back at the next start.
        Assert.False(new PrefStore(s.Path).Has("x"));
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndIgnoresALeftoverFromACrash()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var s = new PrefStore(path);
        s.SetInt("a", 1);
        s.Save();

        // A save that died half-way leaves its temporary file; the real one is untouched.
        File.WriteAllText(path + ".tmp", "{\"int\":{\"a\":99");
        // The leftover holds a cut-off 99, so reading 1 shows that the temporary was not picked up
        // in place of the real file.
        var after = new PrefStore(path);
        Assert.Equal(1, after.GetInt("a"));

        after.SetInt("a", 2);
        Assert.True(after.Save());
        // The stale temporary did not block the save and was not left behind by it.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(2, new PrefStore(path).GetInt("a"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public async Task EveryValueSavedSurvivesAnotherProcessReadingAtAnyMoment()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var writer = new PrefStore(path);
        writer.SetInt("n", 0);
        // A first save makes sure the file exists before the reader starts.
        writer.Save();
        // Shared with the reader's thread, hence the Volatile calls: without them the loop might
        // never see the change.
        var stop = false;
        var torn = 0;
        // Reads the file directly and not through a store, as another process would. Only text
        // that fails to parse counts as torn; a read that fails with an IOException is simply
        // tried again.
        var reader = Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                // The reader must always see a complete file: old values or new, never a tear.
                try
                {
                    var text = File.ReadAllText(path);
                    System.Text.Json.JsonDocument.Parse(text).Dispose();
                }
                catch (System.Text.Json.JsonException)
                {
                    torn++;
                }
                catch (IOException)
                {
                }
            }
        });
        for (var i = 1; i <= 200; i++)
        {
            writer.SetInt("n", i);
            // The text grows from 50 to 10,000 characters, so each save has a different length and
            // a file written in place could be caught incomplete.
            writer.SetString("pad", new string('x', i * 50));
            Assert.True(writer.Save());
        }
        Volatile.Write(ref stop, true);
        // Awaiting the reader makes its last count visible and lets out any exception it did not
        // catch.
        await reader;
        Assert.Equal(0, torn);
        Assert.Equal(200, new PrefStore(path).GetInt("n"));
    }

    /// <summary>
    /// The rows are cut-off JSON, an empty file, valid JSON whose root is not an object, and NUL
    /// characters. Here the whole file is given up, not single values.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"a\":1")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0000\u0000")]
    public void ACorruptFileIsMovedAsideLoggedAndTheStoreStartsEmpty(string contents)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, contents, new UTF8Encoding(false));

        var s = new PrefStore(path);

        Assert.Empty(s.Keys());
        // The file is moved, not copied, so the path is free for the next save.
        Assert.False(File.Exists(path));
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt")); // kept for a human to look at
        Assert.Equal(1, log.Count("preference file " + path + " was unreadable"));

        // The next save starts a good file; a second corruption does not overwrite the first.
        s.SetInt("fresh", 1);
        s.Save();
        File.WriteAllText(path, "garbage");
        // Constructing the store is enough to move the file aside; the free name ".corrupt1" is
        // used because ".corrupt" is taken.
        _ = new PrefStore(path);
        Assert.True(File.Exists(path + ".corrupt1"));
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt"));
    }

    [Fact]
    public void TheSharedStoreLivesInTheDataFolderAndSavesOnQuit()
    {
        using var dir = new TempFolder();
        // Disposed in the finally block, which runs before the temporary folder itself is
        // disposed, even when an assertion fails.
        var data = new DataFolderScope(dir.Path);
        try
        {
            Prefs.SetString("lastStageId", "02-night");
            Prefs.SaveIfChanged();
            Assert.Equal("02-night", new PrefStore(Path.Combine(dir.Path, "prefs.json")).GetString("lastStageId"));
        }
        finally
        {
            data.Dispose();
        }
    }

    [Fact]
    public void SecretsLiveInAnOwnerOnlyFileApartFromThePreferences()
    {
        using var dir = new TempFolder();
        var path = dir.File("secrets.json");
        var s = new SecretStore(path);
        Assert.Null(s.Get("auth.refresh"));
        // Set writes to disk itself: the new store below finds the token without any call to save.
        Assert.True(s.Set("auth.refresh", "token-123"));

        Assert.Equal("token-123", new SecretStore(path).Get("auth.refresh"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // A file someone loosened is tightened again on the next write.
        if (!OperatingSystem.IsWindows())
        {
            // Owner may read and write, group and others may read (0644), which the next write has
            // to narrow to the owner alone.
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
            s.Set("auth.other", "x");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        Assert.True(s.Delete("auth.refresh"));
        Assert.Null(new SecretStore(path).Get("auth.refresh"));
    }
}
