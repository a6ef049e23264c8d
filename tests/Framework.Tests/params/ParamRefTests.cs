/*
 * Checks that the checked-in ParamRefs.g.cs agrees with ParamRefGenerator, both as text and as
 * compiled code. The text test regenerates the source and compares it with the file in the
 * repository. The other reads the IL of each list's refFunc, collects the types whose constructors
 * it calls, and compares them in order with the generator's combinations. The opcode tables that
 * the IL walk depends on are filled once by the static constructor.
 */
using System.Reflection;
using System.Reflection.Emit;
using Framework;

namespace Framework.Tests.@params;

public class ParamRefTests
{
    /// <summary>
    /// Climbs from the test output folder until it meets the folder holding the solution file, so
    /// the result does not depend on build configuration or working directory. Without such a
    /// folder dir ends as null and the assertion fails.
    /// </summary>
    private static string GeneratedPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Framework", "params", "ParamRefs.g.cs");
    }

    [Fact]
    public void Checked_in_lists_match_the_generator()
    {
        string expected = ParamRefGenerator.Generate();
        string path = GeneratedPath();
        // Setting PARAMGEN_WRITE to 1 rewrites the file before it is read back. That is the way to
        // refresh it after a generator change; the run then compares against its own output.
        if (Environment.GetEnvironmentVariable("PARAMGEN_WRITE") == "1") File.WriteAllText(path, expected);
        // Line endings are normalised because a checkout may use CRLF while the generator's text
        // is compared with "\n".
        Assert.Equal(expected, File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Each_list_creates_every_combination_in_order()
    {
        var framework = typeof(IParam).Assembly;
        // Translates the type names used by the generator into runtime types. A type newly used in
        // a list needs an entry here, or the lookup throws.
        var clr = new Dictionary<string, Type>
        {
            ["int"] = typeof(int), ["short"] = typeof(short), ["bool"] = typeof(bool), ["long"] = typeof(long),
            ["float"] = typeof(float), ["double"] = typeof(double), ["byte"] = typeof(byte), ["char"] = typeof(char),
            ["object"] = typeof(object), ["IntEnum"] = framework.GetType("Framework.IntEnum", throwOnError: true)!,
        };
        // Every count is the number of types to the power of the arity: 10, 10², 10³, 5⁴ = 625 and
        // 3⁵ = 243. The order follows ParamRefGenerator.Lists. Fixed numbers catch a list that
        // shrinks in the generator and the generated code alike, which comparing the two would
        // miss.
        int[] expectedCounts = [10, 100, 1000, 625, 243];
        for (int l = 0; l < ParamRefGenerator.Lists.Length; l++)
        {
            var (list, holder, arity, types) = ParamRefGenerator.Lists[l];
            // Reflection names a generic type with a backtick and its number of type parameters,
            // for example ThreeParam`3.
            Type open = framework.GetType($"Framework.{holder}`{arity}", throwOnError: true)!;
            var expected = ParamRefGenerator.Combinations(types, arity)
                .Select(c => open.MakeGenericType(c.Select(t => clr[t]).ToArray())).ToList();
            var created = CreatedTypes(framework.GetType($"Framework.{list}", throwOnError: true)!);
            Assert.Equal(expectedCounts[l], created.Count);
            Assert.Equal(expected, created);
        }

        var comparers = CreatedTypes(framework.GetType("Framework.MyComparerRef", throwOnError: true)!);
        Assert.Equal(ParamRefGenerator.ComparerTypes.Select(t => typeof(MyComparer<>).MakeGenericType(clr[t])), comparers);
    }

    [Fact]
    public void MyComparer_finds_every_pair_equal()
    {
        Assert.Equal(0, new MyComparer<double>().Compare(1.0, 2.0));
        Assert.Equal(0, new MyComparer<object>().Compare(null, new object()));
    }

    /// <summary>The declaring types of the constructors that refFunc calls, in IL order.</summary>
    private static List<Type> CreatedTypes(Type list)
    {
        MethodInfo method = list.GetMethod("refFunc")!;
        byte[] il = method.GetMethodBody()!.GetILAsByteArray()!;
        var result = new List<Type>();
        // The loop header has no step, because instructions differ in length: i moves past the
        // opcode and then past its operand. Scanning byte by byte would mistake operand bytes for
        // opcodes.
        for (int i = 0; i < il.Length;)
        {
            // 0xFE is the prefix of two-byte opcodes; the byte after it selects the instruction.
            OpCode op = il[i] == 0xFE ? TwoByte[il[i + 1]] : OneByte[il[i]];
            i += op.Size;
            if (op == OpCodes.Newobj)
                result.Add(list.Module.ResolveMethod(BitConverter.ToInt32(il, i))!.DeclaringType!);
            // i stands on the operand here. For newobj that was a four-byte metadata token,
            // resolved above to the constructor and so to the closed generic type.
            i += OperandSize(op, il, i);
        }
        return result;
    }

    /// <summary>
    /// Indexed by opcode byte. Both arrays are created by field initialisers, which run before the
    /// static constructor's body fills them.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static ParamRefTests()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Two-byte opcodes have FE in the high byte of Value, so the low byte alone is the
            // index: ceq, FE01, goes to slot 1 of TwoByte.
            var op = (OpCode)field.GetValue(null)!;
            if (op.Size == 1) OneByte[(byte)op.Value] = op;
            else TwoByte[(byte)(op.Value & 0xFF)] = op;
        }
    }

    /// <summary>
    /// Gives the operand length in bytes; at must point to the operand, since a switch stores its
    /// own size there. With three targets that is 4 for the count plus 4 × 3, 16 in all. The
    /// default of 4 covers tokens, long branches, int32 and float32 operands.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
