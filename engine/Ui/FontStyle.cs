/*
 * Selects normal or bold text; Label passes it to layout as a flag.
 */
namespace Lumorin.Engine.Ui;

public enum FontStyle
{
    Normal,
    Bold,
}
