namespace Platform;

/// <summary>
/// The stored ease codes of authored content: 0 unset, 1 linear, then in, out and in-out for Sine, Quad, Cubic,
/// Quart, Quint, Expo, Circ, Elastic, Back and Bounce (2 to 31), then the flash eases (32 to 35). They are the
/// numbers of <see cref="Ease"/>; a code outside that range is the default ease.
/// </summary>
public static class EaseCodes
{
    public static Ease FromCode(int code) => code is >= 0 and <= (int)Ease.FlashInOut ? (Ease)code : Ease.Unset;
}
