using Platform;

namespace Shell;

/// <summary>Hang points of a model: where its health bar sits, where hits land, and one more.</summary>
public class HangPointBeheviour : Behaviour
{
    public Transform? hpPos;
    public Transform? hitPos;
    public Transform? other;
}
