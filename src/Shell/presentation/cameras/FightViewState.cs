namespace Shell;

/// <summary>Battle view flags that the game logic sets; both false at process start.</summary>
public static class FightViewState
{
    /// <summary>A battle is shown.</summary>
    public static bool IsFighting;

    /// <summary>The skill being shown is performed by the player's side.</summary>
    public static bool FriendDoingSkill;
}
