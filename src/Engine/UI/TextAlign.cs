/*
 * Gives three choices for placing text: start, centre or end.
 */
namespace Engine.UI;

public enum TextAlign { Start, Center, End }
