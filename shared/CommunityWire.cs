namespace Lumorin.Shared;

/// <summary>
/// Community stages on the wire: a stage a player publishes, the stages the server lists, and the
/// answers to a like or a report. A published stage downloads like a pack of one stage (its
/// <see cref="StageJ.Pack"/>), through the same content-addressed files and digests.
/// </summary>
public static class CommunityWire
{
    /// <summary>The sorts of <c>GET /stages?sort=</c>: newest first, most liked, most played.</summary>
    public static readonly string[] Sorts = ["new", "liked", "played"];

    /// <summary>The body of <c>POST /stages</c>: the stage file as the editor saves it and its song.</summary>
    public sealed class PublishJ
    {
        /// <summary>The stage file's JSON text, as written to the data folder's "stages".</summary>
        public string Level = "";

        /// <summary>The Ogg song in base64, or null for the stage's synthesised song.</summary>
        public string? Song;
    }

    /// <summary>One community stage: the answer to a publish and a row of a listing.</summary>
    public sealed class StageJ
    {
        public string Id = "";
        public string Name = "";
        public string Author = "";
        public string Difficulty = "";
        public int Bpm;
        public int Plays;
        public int Likes;

        /// <summary>Whether the asking player likes it (false when nobody signed in asked).</summary>
        public bool Liked;

        /// <summary>When it was accepted, as an ISO 8601 UTC time.</summary>
        public string Published = "";

        /// <summary>The one-stage pack the game downloads it through.</summary>
        public PackJ Pack = new();
    }

    /// <summary>A page of <c>GET /stages</c>; <see cref="Next"/> is the cursor of the next page, null at the end.</summary>
    public sealed class PageJ
    {
        public List<StageJ> Stages = [];
        public string? Next;
    }

    /// <summary>The body of <c>POST /stages/like</c>: like or take the like back.</summary>
    public sealed class LikeJ
    {
        public string Id = "";
        public bool Like;
    }

    /// <summary>The body of <c>POST /stages/report</c> and <c>POST /stages/play</c>.</summary>
    public sealed class StageIdJ
    {
        public string Id = "";
    }
}
