using System.Numerics;
using Platform;

namespace Shell;

/// <summary>When created, scales every particle system of the object and its active children to <see cref="ScaleSize"/>.</summary>
public class ZrParticleScaler : Behaviour
{
    public float ScaleSize = 1;

    protected override void Awake()
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>())
            system.Transform.LocalScale = new Vector3(ScaleSize);
    }
}
