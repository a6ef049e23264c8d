using Platform;

namespace Shell;

/// <summary>Frees the pose baked for one afterimage when the afterimage goes.</summary>
internal sealed class AfterimageMesh : Behaviour
{
    public Mesh? Baked;

    protected override void OnDestroy()
    {
        Mesh.Destroy(Baked);
        Baked = null;
    }
}
