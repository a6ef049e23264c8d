using System.Numerics;
using Platform;

namespace Shell;

/// <summary>Turns the object about its own axes by <see cref="x"/>, <see cref="y"/> and <see cref="z"/> degrees a second.</summary>
public class SelfRotate : Behaviour
{
    public float x;
    public float y;
    public float z;

    protected override void Update() => Transform.Rotate(new Vector3(x, y, z) * GameTime.DeltaTime);
}
