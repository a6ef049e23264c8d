/*
 * Measures what one forced update costs in memory by running it once and printing the peak the
 * kernel recorded for this process. Run publishes a single random file and its list into a
 * temporary site, starts the server over that site, then steps the headless host until the
 * update's callback fires. Publishing comes first because the server counts as ready only when it
 * answers for the list. The recorded peak never falls, so whatever this process does before or
 * during the update stays in the figure. The finally block stops the server before its folder is
 * deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Framework;
using Platform;
using Shell;

namespace Bench.resource;

/// <summary>
/// Peak resident memory of a forced update of one file of a given size, in a process of its own: the whole update
/// in a headless host on the real clock, against the development server on 127.0.0.1 in a child process. bench/forced-memory.sh runs it for 1 MiB and 256 MiB and prints the ratio of the two peaks.
/// </summary>
public static class ForcedUpdateMemory
{
    public static void Run(int mebibytes)
    {
        var root = Directory.CreateTempSubdirectory("bench-force-memory-site-").FullName;
        var builtIn = Directory.CreateTempSubdirectory("bench-force-memory-builtin-").FullName;
        var data = Directory.CreateTempSubdirectory("bench-force-memory-data-").FullName;
        Process? server = null;
        try
        {
            var md5 = Publish(root, mebibytes);
            (server, var baseUrl) = StartServer(root);
            using var host = new HeadlessHost(data, builtIn);
            new SceneObject("[CoroutineManager]").AddComponent<CoroutineManager>();
            // Taken with the host already up, so the printed line shows how far the update itself
            // raised the peak.
            long peakBefore = PeakResidentKiB();

            bool done = false;
            var force = ForceFileList.Singleton;
            // The 2 agrees with the folder force/2 and the "ver" field that Publish writes; change
            // them together.
            force.Reset(2);
            force.SetUrlList([baseUrl + "force/list.json"]);
            force.SetDownloadUrl([baseUrl + "force/{0}/"]);
            var watch = Stopwatch.StartNew();
            force.CheckUpdate(1, () => done = true);
            double last = 0;
            // The update advances through host.Step on this thread. Each step gets the real
            // seconds since the last one: frames at 0.098 s and 0.100 s give a step of 0.002.
            while (!done)
            {
                if (watch.Elapsed.TotalMinutes > 5) throw new TimeoutException("forced update did not finish");
                Thread.Sleep(1);
                double now = watch.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
            }
            // The comparison is case-sensitive and Publish gives uppercase hex, so GetFileMd5 has
            // to give uppercase too. The time and second peak are read after this check and
            // include it.
            if (PathUtil.GetFileMd5(PathUtil.GetForceABPath("big.9")) != md5) throw new InvalidDataException("the installed file is not the listed one");
            Console.WriteLine("forced update of " + mebibytes.ToString(CultureInfo.InvariantCulture) + " MiB: "
                + watch.Elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms, peak resident memory "
                + (PeakResidentKiB() / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " MiB (before the update "
                + (peakBefore / 1024.0).ToString("F1", CultureInfo.InvariantCulture) + " MiB), "
                + (GC.GetTotalAllocatedBytes(true) / 1024).ToString(CultureInfo.InvariantCulture) + " KiB allocated");
        }
        finally
        {
            // Null when Publish or StartServer threw. The host is already disposed here, since its
            // scope is the try block.
            if (server is not null)
            {
                server.Kill();
                server.WaitForExit();
                server.Dispose();
            }
            ThreadHandler.StopAll();
            Directory.Delete(root, true);
            Directory.Delete(builtIn, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>The development server over the site in a process of its own, so that only the update is in this one's memory.</summary>
    private static (Process Server, string BaseUrl) StartServer(string root)
    {
        int port;
        // Port 0 makes the system pick a free port; the listener must be closed before the child
        // can bind that number.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), "--root", root, "--port", port.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start) ?? throw new InvalidOperationException("development server did not start");
        // Redirected output has to be read, or the child would block once the pipe filled; the
        // lines are dropped.
        server.OutputDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        var baseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        using var client = new HttpClient();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // A refused connection means the child is not listening yet. That and an unsuccessful
            // status both lead to another try after 100 ms, until 30 s have passed.
            try
            {
                if (client.GetAsync(baseUrl + "force/list.json").GetAwaiter().GetResult().IsSuccessStatusCode) return (server, baseUrl);
            }
            catch (HttpRequestException)
            {
            }
            if (DateTime.UtcNow > until) throw new TimeoutException("development server did not answer");
            Thread.Sleep(100);
        }
    }

    /// <summary>Writes the file in pieces (the process never holds it whole) and the list naming it; gives its MD5.</summary>
    private static string Publish(string root, int mebibytes)
    {
        var path = Path.Combine(root, "force", "2", "big.9");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var md5 = new IncrementalMd5();
        var piece = new byte[1024 * 1024];
        // The fixed seed gives the same bytes, and so the same MD5, for a given size on each run.
        var random = new Random(17);
        using (var file = File.Create(path))
        {
            for (int i = 0; i < mebibytes; i++)
            {
                random.NextBytes(piece);
                file.Write(piece);
                md5.Append(piece);
            }
        }
        var hex = Convert.ToHexString(md5.Finish());
        var entry = JsonData.NewObject();
        entry["res"] = "big.9";
        entry["md5"] = hex;
        entry["ver"] = 2;
        // Widened before multiplying: 2048 MiB is 2,147,483,648 bytes, one more than an int holds.
        entry["size"] = (long)mebibytes * 1024 * 1024;
        var doc = JsonData.NewObject();
        doc["files"] = JsonData.NewArray();
        doc["files"]!.Add(entry);
        File.WriteAllBytes(Path.Combine(root, "force", "list.json"), Encoding.UTF8.GetBytes(doc.ToJson()));
        return hex;
    }

    /// <summary>VmHWM of this process in KiB.</summary>
    private static long PeakResidentKiB()
    {
        // A line such as "VmHWM:   51200 kB" gives 51200; without one the result is 0.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }
}
