namespace Lumorin.Shared;

/// <summary>
/// Friends on the wire: the list with the own code, adding by code, removing by id, and the
/// presence ping. The game's results extend the list and the add answer with an error text of
/// their own, so those two stay open.
/// </summary>
public static class FriendWire
{
    public sealed class FriendJ
    {
        public string Uid = "";
        public string Nickname = "";
        public string Country = "";
        public string Avatar = "";
        public string PhotoUrl = "";
        public int Crowns;
    }

    public class ListJ
    {
        public string Code = "";
        public int Max;
        public List<FriendJ> Friends = [];
    }

    public class AddResultJ
    {
        public bool Added;
        public bool Already;
        public FriendJ? Friend;
    }

    /// <summary>A friend code as typed (null when the body named none).</summary>
    public sealed class CodeJ
    {
        public string? Code;
    }

    public sealed class UidJ
    {
        public string? Uid;
    }

    public sealed class PingJ
    {
        public string? Platform;
    }
}
