namespace Lumorin.Art;

/// <summary>
/// Where a character's head, eyes and neck are, in body radii from the body centre, so one outfit
/// drawing fits every body.
/// </summary>
/// <param name="Top">Height of the top of the head.</param>
/// <param name="EyeDy">Vertical offset of the eyes, the same one the face is drawn with.</param>
/// <param name="NeckY">Height of the neck line; negative is below the centre.</param>
/// <param name="NeckHalfW">Half the width of the neck.</param>
/// <param name="HatX">Horizontal offset of hats.</param>
public readonly record struct Fit(float Top, float EyeDy, float NeckY, float NeckHalfW, float HatX);
