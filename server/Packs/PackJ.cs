/*
 * Carries a pack's catalogue entry between PackImporter, which fills and serializes it, and
 * PackStore, which reads it back; the initializers keep strings and the list non-null when the
 * JSON omits them.
 */
namespace Lumorin.Server.Packs;

/// <summary>One pack of the catalogue, as the game reads it.</summary>
public sealed class PackJ
{
    public string Id = "";
    public string Name = "";
    public string NameKo = "";
    public string Month = "";
    public string Color = "#ff5ca8";
    public int Order;
    public long Bytes;
    public List<StageJ> Stages = [];

    public sealed class StageJ
    {
        public string Id = "";
        public string Name = "";
        public string NameKo = "";
        public string Difficulty = "";
        /// <summary>
        /// Replay.LevelHash as invariant decimal text; PackStore.Stages yields the stage only while
        /// its file still gives this value.
        /// </summary>
        public string Hash = "";
        public string Level = "";
        public string Music = "";
        public int Bpm;
        public long LevelBytes;
        public long MusicBytes;
    }
}
