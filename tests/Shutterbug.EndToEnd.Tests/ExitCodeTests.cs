/*
 * Starts the game as a separate process and checks how it ends: the exit code, the text on stderr
 * and what is left on disk. In these tests 64 answers a bad argument, 2 a scene, script or
 * screenshot that fails, and 70 code that threw during play. Each test writes its input files into
 * its own temporary folder. Most runs go through App.Run, but the settings test starts dotnet
 * itself because it has to replace the home folder.
 */
namespace Shutterbug.EndToEnd.Tests;

/// <summary>Bad command lines and files end with their exit code and one clear line, never a stack trace.</summary>
public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two of them share this
    /// folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-exit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("--log-file {dir}", 64, "--log-file {dir}: is a directory")]
    [InlineData("--log-file /dev/full", 64, "--log-file /dev/full: is not a regular file")]
    [InlineData("--log-file ''", 64, "--log-file '': no file named")]
    [InlineData("--log-file {file}/run.log", 64, "--log-file {file}: is not a folder")]
    [InlineData("--prefs-dir ''", 64, "--prefs-dir '': no folder named")]
    [InlineData("--prefs-dir {file}", 64, "--prefs-dir {file}: is not a folder")]
    [InlineData("--screenshots {file}", 64, "--screenshots {file}: is not a folder")]
    [InlineData("--screenshots /dev/full", 64, "--screenshots /dev/full: is not a folder")]
    [InlineData("--aa blur", 64, "--aa: 'blur' is none of auto, fxaa, msaa, off")]
    [InlineData("--width 99999999", 64, "--width and --height: from 64 to 4096 pixels")]
    [InlineData("--height 10", 64, "--width and --height: from 64 to 4096 pixels")]
    [InlineData("@/dev/zero", 64, "response file @/dev/zero: is not a regular file")]
    [InlineData("@{dir}/none.txt", 64, "response file @{dir}/none.txt: file not found")]
    [InlineData("--scene {dir}", 2, "scene does not load: {dir}: is a directory")]
    [InlineData("--scene /dev/null", 2, "scene does not load: /dev/null: is not a regular file")]
    [InlineData("--scene {file}", 2, "scene does not load: {file}:1:1: no objects")]
    [InlineData("--script {file}", 2, "script does not load: {file}:1:1: the file is empty")]
    public void A_bad_argument_or_file_exits_with_its_code_and_one_line(string args, int code, string message)
    {
        // One file serves three kinds of row: a path that is not a folder, a scene without objects
        // and a script without content.
        var file = Write("empty.yaml", "# nothing here\n");
        // Fills in the arguments and the expected message alike, so both name the same temporary
        // path.
        string Fill(string s) => s.Replace("{dir}", _dir).Replace("{file}", file);
        // Splitting on spaces means no single argument in a row may contain one, and '' stands for
        // an empty argument. For example "--log-file ''" becomes --log-file, an empty string,
        // --headless, --frames and 1.
        var argv = Fill(args).Split(' ').Select(a => a == "''" ? "" : a).Append("--headless").Append("--frames").Append("1").ToArray();

        var run = App.Run(argv, withDisplay: false);

        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // Only the start is compared, so more text may follow the message.
        Assert.StartsWith(Fill(message), run.Stderr);
        // .NET begins each stack frame with this text, so finding it on either stream means an
        // exception leaked out.
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);
    }

    [Fact]
    public void A_response_file_holds_arguments_a_line()
    {
        // Covers a comment line, a bare switch, an option with its value on the same line, and a
        // quoted path. The space in "a log.txt" matters: the file only gets that name if the
        // quotes hold the path together.
        var args = Write("args.txt", "# a quick headless run\n--headless\n--frames 2\n--log-file \"" + Path.Combine(_dir, "a log.txt") + "\"\n");
        var run = App.Run(["@" + args], withDisplay: false);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(Path.Combine(_dir, "a log.txt")));
    }

    [Fact]
    public void Code_that_throws_in_play_is_switched_off_the_run_goes_on_and_exits_70()
    {
        // A node collection without the park's screens: the screens' start-up throws the UI framework's own error.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Shutterbug.slnx"))) repo = repo.Parent!;
        // The copied scene keeps its place in a Scenes folder beside Prefabs, the same layout as
        // in the repository.
        var content = Path.Combine(repo.FullName, "src", "Shutterbug", "Content");
        Directory.CreateDirectory(Path.Combine(_dir, "Scenes"));
        CopyFolder(Path.Combine(content, "Prefabs"), Path.Combine(_dir, "Prefabs"));
        var scene = Path.Combine(_dir, "Scenes", "Main.scene.yaml");
        // The replacement needs this exact text in the scene. If the line there is reworded,
        // nothing is replaced, the screens start normally and the exit code check below fails.
        File.WriteAllText(scene, File.ReadAllText(Path.Combine(content, "Scenes", "Main.scene.yaml"))
            .Replace("nodesCollection: { asset: UI/Nodes }", "nodesCollection: { Id: Empty }"));

        var run = App.Run(["--headless", "--frames", "30", "--scene", scene], withDisplay: false);

        Assert.True(run.ExitCode == 70, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Error: GameScreens on 'Screens' threw in Update and is switched off: InvalidOperationException: Attempting to access node with id 'Gameplay'", run.Stdout);
        // Thirty frames ran but one failure is counted, because the behaviour is not called again
        // once it is switched off.
        Assert.Equal("internal error: 1 behaviour or system threw and was switched off (the log says which)", run.Stderr.Trim());
    }

    [Fact]
    public void Screenshots_replace_planted_links_and_a_file_that_cannot_be_written_fails_the_script_with_2()
    {
        var shots = Path.Combine(_dir, "shots");
        Directory.CreateDirectory(Path.Combine(shots, "blocked.png")); // a folder where the picture should go
        var victim = Write("victim.txt", "keep me");
        File.CreateSymbolicLink(Path.Combine(shots, "start.png"), victim);
        var script = Write("shots.yaml", "screenshots: shots\nsteps:\n  - wait: 0.1\n  - screenshot: start\n  - screenshot: blocked\n  - wait: 0.1\n");

        var run = App.Run(["--script", script, "--mute"]);

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains($"step 3 (screenshot blocked, {script} line 5) failed: cannot write {Path.Combine(shots, "blocked.png")}: is a directory", run.Stderr);
        Assert.Equal("keep me", File.ReadAllText(victim));
        // A null LinkTarget shows that the link itself gave way to an ordinary file. Writing
        // through it would have overwritten the victim.
        Assert.Null(new FileInfo(Path.Combine(shots, "start.png")).LinkTarget);
        Assert.Equal(540, PngImage.Load(Path.Combine(shots, "start.png")).Width);
    }

    [Fact]
    public async Task A_headless_script_run_without_prefs_dir_leaves_the_players_own_settings_alone()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var script = Write("toggle.yaml", "steps:\n  - key: M\n  - wait: 0.1\n");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll"), "--headless", "--script", script }) psi.ArgumentList.Add(a);
        // Both variables point into the scratch home, so settings saved at the default place would
        // show up there.
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs, since a full pipe would block it and the
        // wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(60_000);
        await p.WaitForExitAsync(timeout.Token);

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{await stdout}\n{await stderr}");
        Assert.Contains("Sound off", await stdout); // the switch was pressed and stored somewhere
        // The home folder started empty, so a single entry, even an empty folder, would come from
        // this run.
        Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Copies only the files directly inside the folder, not its subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
