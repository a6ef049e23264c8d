namespace Platform;

/// <summary>How long a cross-fade takes; the numbers are stored codes.</summary>
public enum FadeMode
{
    /// <summary>The weight changes by one per fade time, so a fade from a partial weight ends sooner.</summary>
    FixedSpeed = 0,

    /// <summary>The fade lasts exactly the fade time, from whatever weight it starts.</summary>
    FixedDuration = 1,
}
