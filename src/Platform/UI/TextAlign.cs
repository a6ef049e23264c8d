/*
 * Names the placements a text can take; UiButton centres its title.
 */
namespace Platform;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }
