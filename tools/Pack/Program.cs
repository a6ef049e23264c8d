using System.Globalization;
using Pack;

// Usage: Pack <content dir> <out dir> [--scramble] [--key N] [--dll PATH] [--next-dll PATH] [--assets-only] [--server-url URL]
var positional = new List<string>();
bool scramble = false, assetsOnly = false;
byte key = ContentPacker.DefaultListKey;
string? dll = null, nextDll = null, serverUrl = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scramble": scramble = true; break;
        case "--assets-only": assetsOnly = true; break;
        case "--key" when i + 1 < args.Length && byte.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k): key = k; i++; break;
        case "--dll" when i + 1 < args.Length: dll = args[++i]; break;
        case "--next-dll" when i + 1 < args.Length: nextDll = args[++i]; break;
        case "--server-url" when i + 1 < args.Length: serverUrl = args[++i]; break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail("unknown or incomplete option " + args[i]);
            positional.Add(args[i]);
            break;
    }
}
if (positional.Count != 2) return Fail("usage: Pack <content dir> <out dir> [--scramble] [--key N] [--dll PATH] [--next-dll PATH] [--assets-only] [--server-url URL]");
var content = positional[0];
if (!File.Exists(Path.Combine(content, "Bundles", "bundles.json"))) return Fail("no Bundles/bundles.json in " + content);
dll ??= FindGameLogic(content, "GameLogic");
nextDll ??= FindGameLogic(content, "GameLogicNext");
if (nextDll is not null && !File.Exists(nextDll)) return Fail("newer GameLogic.dll not found: " + nextDll);
if (dll is null || !File.Exists(dll)) return Fail("GameLogic.dll not found" + (dll is null ? "; build samples/GameLogic or pass --dll" : ": " + dll));
try
{
    var packer = ContentPacker.Pack(content, new ContentPacker.Options { Scramble = scramble, ListKey = key, GameLogicDll = File.ReadAllBytes(dll), NextGameLogicDll = nextDll is null ? [] : File.ReadAllBytes(nextDll), ServerUrl = serverUrl, StrictTemplateTypes = true });
    packer.WriteTo(positional[1], assetsOnly);
    Console.WriteLine("packed " + packer.Files.Count.ToString(CultureInfo.InvariantCulture) + " files into " + positional[1]);
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    return Fail(e.Message);
}

static int Fail(string message)
{
    Console.Error.WriteLine("Pack: " + message);
    return 1;
}

// samples/GameLogic and samples/GameLogicNext sit beside samples/Content; take the newest build.
static string? FindGameLogic(string content, string project) =>
    new[] { "Debug", "Release" }
        .Select(c => Path.Combine(content, "..", project, "bin", c, "net10.0", "GameLogic.dll"))
        .Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
