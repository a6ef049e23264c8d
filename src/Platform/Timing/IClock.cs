namespace Platform;

/// <summary>The one time source of a world: seconds since some fixed origin, never going back.</summary>
public interface IClock
{
    double Seconds { get; }
}
