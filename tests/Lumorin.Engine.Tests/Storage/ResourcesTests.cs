/*
 * Checks how Resources finds and lists files below its root, using a small tree in a temporary
 * folder. Root is static, so the test puts the old value back in a finally block; otherwise later
 * users of Resources would look in a deleted folder.
 */
using Lumorin.Engine.Storage;

namespace Lumorin.Engine.Tests.Storage;

public sealed class ResourcesTests
{
    [Fact]
    public void FindsFilesByPathWithOrWithoutExtensionAndListsFoldersInOrdinalOrder()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("Levels"));
        File.WriteAllText(dir.File("Levels/10-late.json"), "ten");
        File.WriteAllText(dir.File("Levels/02-b.json"), "two");
        File.WriteAllText(dir.File("Levels/Zed.json"), "zed");
        File.WriteAllText(dir.File("Levels/a-lower.json"), "lower");
        File.WriteAllText(dir.File("Levels/notes.txt"), "not a stage");
        File.WriteAllText(dir.File("LumorinBackend.json"), "{}");
        File.WriteAllBytes(dir.File("blob.bin"), [1, 2, 3]);

        var old = Resources.Root;
        Resources.Root = dir.Path;
        try
        {
            Assert.Equal("{}", Resources.LoadText("LumorinBackend"));
            Assert.Equal("{}", Resources.LoadText("LumorinBackend.json"));
            Assert.Equal([1, 2, 3], Resources.LoadBytes("blob"));
            Assert.Equal("two", Resources.LoadText("Levels/02-b"));
            Assert.Null(Resources.LoadText("Levels/missing"));
            // This path leaves the root and comes back to blob.bin, which exists. Null therefore
            // means the climb was refused, not that the file was missing.
            Assert.Null(Resources.LoadText("../" + Path.GetFileName(dir.Path) + "/blob.bin"));

            // Ordinal order compares character codes: '0', '1', 'Z', then 'a'. A culture-aware
            // sort would put "a-lower" before "Zed". The extension filter drops notes.txt.
            Assert.Equal(["Levels/02-b.json", "Levels/10-late.json", "Levels/Zed.json", "Levels/a-lower.json"],
                Resources.List("Levels", ".json"));
            Assert.Equal(["two", "ten", "zed", "lower"], Resources.LoadFolderText("Levels", ".json").Select(f => f.Text));
            // A folder that does not exist gives an empty list, not an exception.
            Assert.Empty(Resources.List("Songs"));
        }
        finally
        {
            Resources.Root = old;
        }
    }
}
