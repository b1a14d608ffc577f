namespace Lumorin.Art;

/// <summary>
/// Every sorting order of the game's world, in one table, back to front. Each layer has a number
/// of its own, so what covers what never depends on which object happened to be made first.
/// Layers of different scenes (the hills, the factory, the tide...) never appear together.
/// </summary>
public static class SortOrder
{
    // The backdrop, fixed to the camera or far behind the stage.
    public const int Sky = -100;
    public const int SkyFlash = -99;
    public const int FeverTint = -97;
    public const int FeverAurora = -96;
    public const int SceneryStars = -95;
    public const int FeverBack = -94; // speed lines, show bits, constellation links
    public const int FeverStars = -93;
    public const int SunHalos = -91;
    public const int Sun = -90;
    public const int BeatBars = -88;
    public const int HillsFar = -87;
    public const int HillsNear = -86;
    public const int LavaGlow = -85;
    public const int SceneryFar = -84;
    public const int SceneryFarLit = -83;
    public const int FactorySmoke = -82;
    public const int FactoryGears = -80;
    public const int SceneryNear = -79;
    public const int SceneryNearLit = -78;
    public const int SceneryCeiling = -77;
    public const int SceneryEmbers = -76;

    public const int BeatGuide = -70; // marks on the ground where the coming beats fall, under every tile

    // The stage itself.
    public const int Floor = 0;
    public const int FloorStripe = 2;
    public const int FloorCap = 4;
    public const int GateGlow = 6;
    public const int GateArch = 8;
    public const int GateLights = 9; // the bulbs and the star
    public const int Blocks = 10;
    public const int Hazards = 12; // spikes, pads, saws, beat spikes
    public const int HazardDetail = 13; // beat-spike slots, ceiling-spike mounts
    public const int NoteGlow = 14;
    public const int CheckpointMarker = 15;
    public const int JumpRings = 16;
    public const int Notes = 17;

    // The run: effects behind the runner, the runner, effects in front.
    public const int RingWaves = 18;
    public const int GhostDots = 19;
    public const int FeverGlow = 20;
    public const int GhostBody = 21;
    public const int Trail = 22;
    public const int Pet = 23;
    public const int Player = 24;
    public const int Outfit = 25;
    public const int ComboOrbs = 26;
    public const int Particles = 27;
    public const int GateSparks = 28;
    public const int EditorGrid = 30; // the editor's grid, beat lines, cursor and timing windows, over the stage
}
