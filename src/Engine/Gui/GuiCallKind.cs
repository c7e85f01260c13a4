/*
 * Separates plain text from clickable controls; only Button entries claim pointer presses.
 */
namespace Engine;

public enum GuiCallKind
{
    Label,
    Button,
}
