namespace Platform;

/// <summary>
/// The stored ease codes of authored content: 0 unset, 1 linear, then in, out and in-out for Sine, Quad, Cubic,
/// Quart, Quint, Expo, Circ, Elastic, Back and Bounce (2 to 31). Curves this library lacks run as the nearest one
/// it has: the quad or quart curve of the same direction.
/// </summary>
public static class EaseCodes
{
    public static Ease FromCode(int code)
    {
        if (code is < 2 or > 31) return Ease.Linear;
        int family = (code - 2) / 3, direction = (code - 2) % 3;
        bool steep = family >= 3;
        return direction switch
        {
            0 => steep ? Ease.QuartIn : Ease.QuadIn,
            1 => steep ? Ease.QuartOut : Ease.QuadOut,
            _ => steep ? Ease.QuartInOut : Ease.QuadInOut,
        };
    }
}
