/*
 * Names two layout axes with fixed numeric values, 0 and 1.
 */
namespace ClientFramework;

public enum E_Direction
{
    Horizontal = 0,
    Vertical = 1,
}
