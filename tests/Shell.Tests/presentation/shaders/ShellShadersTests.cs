using Shell.Tests.startup;

namespace Shell.Tests.presentation;

public sealed class ShellShadersTests
{
    // Every shader the shell ships, by the names scenes, templates and effects use.
    private static readonly string[] Shipped =
    [
        "Tolvo/Transparent", "Tolvo/Transparent2", "Tolvo/Dissolve", "Tolvo/TransRim",
        "Hidden/VFX/Screen/RadialBlurHLSL", "Hidden/VFX/Screen/GlitchRGBSplitHLSL",
        "Bx9/Actor/PBR-Mask-Normal-SH", "x4ShaderLib/Effect/BeamLight",
        "x4ShaderLib/PostPrecessing/CustomMotionBlur", "x4ShaderLib/PostPrecessing/CustomScreenNosie",
        "x4ShaderLib/PostPrecessing/ScreenBlackWhite", "x4ShaderLib/PostPrecessing/WideScreenCircleFilter",
    ];

    [Fact]
    public void A_fresh_process_finds_every_shipped_shader_by_name_from_its_start()
    {
        // A child process runs nothing but the start and the lookups, so no effect type was touched before them.
        var run = CrashChild.Start(["--shaders", .. Shipped, "Test/NotShipped"], null);

        Assert.Equal(0, run.ExitCode);
        foreach (var name in Shipped) Assert.Contains(name + " engine=yes list=yes", run.Output);
        Assert.Contains("Test/NotShipped engine=no list=no", run.Output);
        Assert.Contains("DONE", run.Output);
    }
}
