using Platform;

namespace Framework;

/// <summary>The template rules the random spawners share: where it may lie and how a copy is placed.</summary>
internal static class SpawnerTemplet
{
    public const string NotUnderOwner = "templet必须是当前GameObject的子节点";

    /// <summary><paramref name="templet"/> when it lies at or under the owner's object; otherwise none, with an error.</summary>
    public static SceneObject? Check(Behaviour owner, SceneObject? templet)
    {
        if (templet is null) return null;
        for (var t = templet.Transform; t is not null; t = t.Parent)
            if (t == owner.Transform) return templet;
        EngineConsole.Error(NotUnderOwner);
        return null;
    }

    /// <summary>A copy beside the template, under the same parent, with the template's local placement.</summary>
    public static SceneObject? Spawn(SceneObject? templet) =>
        SceneObject.IsAlive(templet) ? SceneObject.Instantiate(templet!, templet!.Transform.Parent) : null;
}
