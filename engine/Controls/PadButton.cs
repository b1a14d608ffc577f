namespace Lumorin.Engine.Controls;

/// <summary>
/// Gamepad buttons by where they sit, whatever the maker prints on them (FaceDown is A on one
/// pad and a cross on another). The Stick values are the left stick pushed well over one way.
/// </summary>
public enum PadButton
{
    FaceDown,
    FaceRight,
    FaceLeft,
    FaceUp,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    StickUp,
    StickDown,
    StickLeft,
    StickRight,
}
