/*
 * Prints how long each step of starting the game takes: making assets, loading the scene, listing
 * the parks, several reads of each scene file, and the first frame. The steps run in turn in one
 * headless host and one process, so a later figure can gain from work an earlier step did.
 */
using System.Diagnostics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;
namespace Shutterbug.Benchmarks;
public static class HitchParks
{
    public static int Run()
    {
        using var host = new HeadlessHost();
        var t = Stopwatch.GetTimestamp();
        Content.GameContent.RegisterAssets();
        Console.WriteLine($"assets {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0}");
        t = Stopwatch.GetTimestamp();
        Content.GameContent.Load();
        Console.WriteLine($"load {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0}");
        // Asked five times, so a cost met only on the first call shows against the later ones.
        for (var i = 0; i < 5; i++)
        {
            t = Stopwatch.GetTimestamp();
            var p = Content.GameContent.Parks;
            Console.WriteLine($"parks {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0} ({p.Count})");
        }
        foreach (var f in Directory.GetFiles(Content.GameContent.ScenesFolder, "*.scene.yaml"))
        {
            t = Stopwatch.GetTimestamp();
            SceneFile.TitleOf(f);
            var a = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            var text = File.ReadAllText(f);
            var b = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            var files = SceneFile.FilesOf(f);
            var c = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            // FileInfo fetches its data on first use and keeps it, so touching both properties
            // costs about one file-system query per file.
            foreach (var x in files) { var i = new FileInfo(x); _ = i.LastWriteTimeUtc; _ = i.Length; }
            Console.WriteLine($"{Path.GetFileName(f)} title {a:0.00} read {b:0.00} filesOf {c:0.00} stamps {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.000} ({files.Count})");
        }
        t = Stopwatch.GetTimestamp();
        host.Frame();
        Console.WriteLine($"first frame {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.0}");
        return 0;
    }
}
