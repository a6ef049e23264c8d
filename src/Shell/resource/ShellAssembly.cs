using System.Runtime.CompilerServices;
using Platform;

namespace Shell;

/// <summary>Tells the engine about the shell's types, so that templates and timelines may name its components and clips.</summary>
internal static class ShellAssembly
{
    // A module initializer, because the shell has no single first call: the launcher, the tools and the tests each
    // enter it at a different place, and each must find the shell registered from its first use on.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineAssemblies.Register(typeof(ShellAssembly).Assembly);
}
