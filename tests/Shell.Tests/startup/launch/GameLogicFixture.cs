using System.Reflection;
using System.Reflection.Emit;
using Platform;

namespace Shell.Tests.startup;

/// <summary>Builds small game-logic assemblies in memory, each shaped to show one path of the hand-over.</summary>
internal static class GameLogicFixture
{
    public static byte[] Build(string typeName, Action<ILGenerator>? initialize) => Save(module =>
    {
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed);
        if (initialize is not null)
        {
            var method = type.DefineMethod("Initialize", MethodAttributes.Public | MethodAttributes.Static,
                typeof(void), new[] { typeof(SceneObject), typeof(bool) });
            initialize(method.GetILGenerator());
        }
        type.CreateType();
    });

    /// <summary>A game logic whose one type is a component <paramref name="typeName"/> with a public float field <paramref name="field"/>.</summary>
    public static byte[] WithComponent(string typeName, string field) => Save(module =>
    {
        var type = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Behaviour));
        type.DefineField(field, typeof(float), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
    });

    private static byte[] Save(Action<ModuleBuilder> define)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("GameLogic"), typeof(object).Assembly);
        define(assembly.DefineDynamicModule("GameLogic"));
        using var stream = new MemoryStream();
        assembly.Save(stream);
        return stream.ToArray();
    }

    /// <summary>Initialize hands its arguments to <see cref="GameLogicProbe.Record"/>.</summary>
    public static byte[] Recording(string typeName = "GameLogic.GameManager") => Build(typeName, il =>
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, typeof(GameLogicProbe).GetMethod(nameof(GameLogicProbe.Record))!);
        il.Emit(OpCodes.Ret);
    });

    public static byte[] Throwing() => Build("GameManager", il =>
    {
        il.Emit(OpCodes.Ldstr, "initialize broke");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor(new[] { typeof(string) })!);
        il.Emit(OpCodes.Throw);
    });
}

/// <summary>Where a loaded fixture reports that its Initialize ran.</summary>
public static class GameLogicProbe
{
    public static List<(SceneObject Launcher, bool Debug)> Calls { get; } = new();

    public static void Record(SceneObject launcher, bool debug) => Calls.Add((launcher, debug));
}
