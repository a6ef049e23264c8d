using System.Runtime.CompilerServices;

namespace Shell.Tests;

/// <summary>The test run starts the shell as the application does: its shaders are registered before any test.</summary>
internal static class ShellStart
{
#pragma warning disable CA2255 // this assembly is the process's shell start, as the application's entry point is
    [ModuleInitializer]
    internal static void Begin() => ShellShaders.RegisterAll();
#pragma warning restore CA2255
}
