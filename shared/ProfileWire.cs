using System.Text.Json.Serialization;

namespace Lumorin.Shared;

/// <summary>
/// The profile on the wire: the player's state as the server keeps it, a change to it (only the
/// fields given change), a report of another player's photo, and the empty answer.
/// </summary>
public static class ProfileWire
{
    /// <summary>The player's profile; the game's result extends it with an error text, so it stays open.</summary>
    public class StateJ
    {
        public string Uid = "";
        public string Nickname = "";
        public string Country = "";
        public string Avatar = "";
        public string PhotoUrl = "";
        public string PhotoNote = "";
        public bool PhotoPending;
        public bool PhotoVideo;
        public bool PhotoBlocked;
        public int Crowns;
    }

    /// <summary>A change to the profile: a field left null is left as it is, and not written.</summary>
    public sealed class ProfileJ
    {
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Nickname;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Country;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Avatar;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public bool? PhotoVideo;

        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public bool? PhotoNoteSeen;
    }

    public sealed class ReportJ
    {
        public string? Uid;
    }

    public sealed class EmptyJ
    {
    }
}
