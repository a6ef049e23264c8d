namespace Platform;

/// <summary>Whether light maps carry a direction map beside the colour.</summary>
public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}
