/*
 * Checks the log sink that writes to a file: it appends, writes lines through at once, names a
 * path it cannot open, and gives up quietly when the disk is full. The tests write entries with a
 * fixed time, so whole lines can be compared, and the full-disk test is skipped where its device
 * does not exist.
 */
namespace Meadowkin.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests
{
    static LogEntry Line(string message) => new(LogLevel.Info, message, new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc));

    [Fact]
    public void Lines_are_appended_to_what_the_file_already_holds()
    {
        using var folder = new TempFolder();
        var path = folder.Write("logs/game.log", "earlier\n");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(Line("one"));
            sink.Write(Line("two"));
            // Written through at once: another reader sees the lines before the sink is closed.
            Assert.EndsWith("[info] two" + Environment.NewLine, File.ReadAllText(path));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(["earlier", "2024-05-01T08:00:00.0000000Z [info] one", "2024-05-01T08:00:00.0000000Z [info] two"], lines);
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_an_error_naming_it()
    {
        using var folder = new TempFolder();
        var blocker = folder.Write("not-a-folder", "x");
        // The parent of this path is an ordinary file, so no folder can be made there and opening
        // must fail.
        var path = Path.Combine(blocker, "game.log");
        var error = Assert.Throws<IOException>(() => new FileLogSink(path));
        Assert.Contains($"The log file '{path}' cannot be written", error.Message);
    }

    [FullDiskFact]
    public void On_a_full_disk_the_sink_warns_once_stops_writing_and_closes_quietly()
    {
        var warnings = new StringWriter();
        var sink = new FileLogSink(FullDiskFactAttribute.Device, warnings);
        // Creating the sink succeeds and the writes are what fail. Three failures may give only
        // one warning, and writing after Dispose must not throw.
        for (int i = 0; i < 3; i++) sink.Write(Line("line " + i));
        sink.Dispose();
        sink.Write(Line("after closing"));

        var warning = Assert.Single(warnings.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"[warn] The log file '{FullDiskFactAttribute.Device}' stopped taking lines", warning);
    }
}
