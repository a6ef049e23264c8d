namespace Shell;

/// <summary>A class without members that authored data refers to.</summary>
public class FightTest
{
}
