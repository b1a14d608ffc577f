/*
 * Checks which links from a server become a full video address: absolute https ones pass
 * unchanged, rooted paths join the server's address, and the other forms listed give null.
 */
using Lumorin.Online;

namespace Lumorin.Tests.Online;

public sealed class VideoLinkTests
{
    [Theory]
    [InlineData("/videos/8a410c8c96cec448238c0984ddefabac.mp4", "https://api.example/videos/8a410c8c96cec448238c0984ddefabac.mp4")]
    [InlineData("https://videos.example/w1.mp4", "https://videos.example/w1.mp4")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("//evil.example/x.mp4", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("videos/x.mp4", null)]
    [InlineData("https://user:pw@videos.example/x.mp4", null)]
    [InlineData("/videos/a b.mp4", null)]
    [InlineData("-o/tmp/x", null)]
    public void AServersVideoLinkResolvesAgainstItsAddressOrIsDropped(string? link, string? expected)
    {
        Assert.Equal(expected, VideoLink.Resolve(link, "https://api.example/"));
        // IsSafe is also asked about null, and must then say false.
        Assert.Equal(expected is not null, VideoLink.IsSafe(expected));
    }
}
