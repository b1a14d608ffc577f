namespace Lumorin.Server.Storage;

/// <summary>A player's public profile as stored.</summary>
public sealed class PlayerRow
{
    public string Uid = "";
    public string Nickname = "";
    public string Country = "";
    public string Avatar = "bix";
    /// <summary>The server-chosen file name of the photo, empty for none.</summary>
    public string Photo = "";
    public bool PhotoVideo;
    public string PhotoNote = "";
    public bool PhotoBlocked;
    public string FriendCode = "";
    public int Crowns;
}
