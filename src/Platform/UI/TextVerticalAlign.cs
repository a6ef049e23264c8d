/*
 * Names the vertical placements of text; UiButton uses Middle for titles.
 */
namespace Platform;

public enum TextVerticalAlign { Top, Middle, Bottom }
