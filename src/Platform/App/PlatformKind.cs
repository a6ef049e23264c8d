/*
 * Tells desktop, Android and iOS apart; Desktop is the default value.
 */
namespace Platform;

public enum PlatformKind
{
    Desktop,
    Android,
    IOS,
}
