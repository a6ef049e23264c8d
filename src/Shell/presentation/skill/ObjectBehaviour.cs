using Platform;

namespace Shell;

/// <summary>A table of authored objects by key on a scene object.</summary>
public class ObjectBehaviour : Behaviour
{
    public ObjectInfo[] Objs = [];

    /// <summary>One entry of the table; the object is bound in the scene, the key is stored.</summary>
    public sealed class ObjectInfo
    {
        public string key = "";
        public object? obj;
    }
}
