namespace Shutterbug.EndToEnd.Tests;

/// <summary>Bad command lines and files end with their exit code and one clear line, never a stack trace.</summary>
public sealed class ExitCodeTests : IDisposable
{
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
    [InlineData("--aa blur", 64, "--aa: 'blur' is none of fxaa, msaa, off")]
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
        var file = Write("empty.yaml", "# nothing here\n");
        string Fill(string s) => s.Replace("{dir}", _dir).Replace("{file}", file);
        var argv = Fill(args).Split(' ').Select(a => a == "''" ? "" : a).Append("--headless").Append("--frames").Append("1").ToArray();

        var run = App.Run(argv, withDisplay: false);

        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.StartsWith(Fill(message), run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr + run.Stdout);
    }

    [Fact]
    public void A_response_file_holds_arguments_a_line()
    {
        var args = Write("args.txt", "# a quick headless run\n--headless\n--frames 2\n--log-file \"" + Path.Combine(_dir, "a log.txt") + "\"\n");
        var run = App.Run(["@" + args], withDisplay: false);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.True(File.Exists(Path.Combine(_dir, "a log.txt")));
    }
}
