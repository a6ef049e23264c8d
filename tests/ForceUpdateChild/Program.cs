using System.Globalization;
using Framework;
using Platform;
using Shell;

// One run of the forced update in a headless world, for the crash tests:
//   ForceUpdateChild DATA BUILTIN LIST_URL DOWNLOAD_BASE SERVER_VERSION [STOP_AT]
// Prints "STEP name" at each named point of the update; at STOP_AT it waits there to be killed. After the callback
// it prints "SERVED md5" of the game-logic data file as the shell now reads it, then "DONE".
// With "--startup" first it runs the whole start-up sequence instead (StartupRun); with "--shaders" it looks
// shaders up by name (ShaderLookupRun). Like the application, it registers the shell's shaders first.
ShellShaders.RegisterAll();
if (args.Length > 0 && args[0] == "--startup") return ForceUpdateChild.StartupRun.Run(args[1..]);
if (args.Length > 0 && args[0] == "--shaders") return ForceUpdateChild.ShaderLookupRun.Run(args[1..]);
if (args.Length < 5)
{
    Console.Error.WriteLine("usage: ForceUpdateChild DATA BUILTIN LIST_URL DOWNLOAD_BASE SERVER_VERSION [STOP_AT]");
    return 2;
}
var stopAt = args.Length > 5 ? args[5] : null;
using var host = new HeadlessHost(args[0], args[1]);
new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
PathUtil.resLanguage = "english";
PathUtil.InitPath();

ForceUpdateChild.ChildRun.PrintSteps(stopAt);
bool done = false;
var force = ForceFileList.Singleton;
force.Reset(int.Parse(args[4], CultureInfo.InvariantCulture));
force.SetUrlList([args[2]]);
force.SetDownloadUrl([args[3]]);
force.CheckUpdate(1, () => done = true);

if (!ForceUpdateChild.ChildRun.StepUntil(host, () => done))
{
    Console.Error.WriteLine("forced update did not finish");
    return 3;
}
ForceUpdateChild.ChildRun.PrintServed();
Console.WriteLine("DONE");
return 0;
