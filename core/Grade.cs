/*
 * Stores a grade in one byte, numbered upward from Good.
 */
namespace Lumorin.Core;

public enum Grade : byte
{
    Good = 0,
    Great = 1,
    Perfect = 2,
}
