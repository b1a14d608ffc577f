/*
 * Each test works in its own temporary folder and checks the list through a freshly made
 * CommunityDownloads, so that what is compared has come back from disk and not from the memory of
 * the instance that wrote it.
 */
using Lumorin.Online;
using Lumorin.Shared;

namespace Lumorin.Tests.Online;

/// <summary>The list of downloaded community stages in a folder of its own: what it keeps, and what it makes of a bad file.</summary>
public sealed class CommunityDownloadsTests : IDisposable
{
    private readonly TempFolder _dir = new("lumorin-community-");

    public void Dispose() => _dir.Dispose();

    private static CommunityWire.StageJ Stage(string id) => new()
    {
        Id = id,
        Name = "Stage " + id,
        Pack = new PackJ { Id = id, Stages = [new PackJ.StageJ { Id = id, Level = "a.json" }] },
    };

    [Fact]
    public void ANewerRowReplacesTheOldAndOnlyTheNewestDownloadsAreKept()
    {
        var list = new CommunityDownloads(_dir.Path);
        // Ids run from c-0 to three past the cap, so c-0, c-1 and c-2 drop out and c-3 is the
        // oldest left. Keeping c-10 again moves it to the end with its new likes and pushes
        // nothing else out.
        for (int i = 0; i < CommunityDownloads.MaxKept + 3; i++)
            Assert.True(list.Keep(Stage("c-" + i)));
        CommunityWire.StageJ again = Stage("c-10");
        again.Likes = 7;
        list.Keep(again);

        List<CommunityWire.StageJ> all = new CommunityDownloads(_dir.Path).All();
        Assert.Equal(CommunityDownloads.MaxKept, all.Count);
        Assert.Equal(("c-3", "c-10", 7), (all[0].Id, all[^1].Id, all[^1].Likes));
        Assert.Null(list.Find("c-0"));
        Assert.Equal(all.Select(s => s.Id), list.Packs().Select(p => p.Id));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"stages\":[null,{\"id\":\"\"},{\"id\":\"c-1\",\"pack\":null},{\"id\":\"c-2\",\"pack\":{\"stages\":[]}}]}")]
    public void AFileThatIsNotAListOrHoldsNoWholeRowReadsAsNone(string text)
    {
        // The second case has four bad rows: null, an empty id, a null pack and a pack without
        // stages.
        File.WriteAllText(Path.Combine(_dir.Path, CommunityDownloads.FileName), text);
        Assert.Empty(new CommunityDownloads(_dir.Path).All());
    }

    [Fact]
    public void AFileLargerThanAnyListIsNotRead()
    {
        // SetLength puts the file one byte over the cap without writing any content.
        using (FileStream f = File.Create(Path.Combine(_dir.Path, CommunityDownloads.FileName)))
            f.SetLength(CommunityDownloads.MaxFileBytes + 1);
        Assert.Empty(new CommunityDownloads(_dir.Path).All());
    }
}
