/*
 * Runs Program.Main inside the test process and judges it by its exit code and by what it writes
 * to the console. Each test swaps Console.Error or Console.Out for a StringWriter and restores the
 * previous writer in a finally block, so a run that throws cannot leave later tests writing into
 * its buffer. The console writers are shared by the whole process, so this capture relies on the
 * assembly's tests not running in parallel.
 */
using TestSupport;

namespace App.Tests;

/// <summary>Flags the program refuses with its usage message and exit code 2, before it opens anything, and the
/// start-up times it prints when asked.</summary>
public class CommandLineTests : EngineTestBase
{
    /// <summary>
    /// Everything after the message is gathered into args, so the third row passes the flag with no
    /// value at all. The two --headless rows put the conflicting flags in opposite orders, so the
    /// refusal must not depend on which comes first.
    /// </summary>
    [Theory]
    [InlineData("--data-dir needs a directory", "--data-dir", "")]
    [InlineData("--data-dir needs a directory", "--data-dir", "   ")]
    [InlineData("--data-dir needs a directory", "--data-dir")]
    [InlineData("not a usable path", "--data-dir", "bad\0name")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "out.png")]
    [InlineData("cannot be used with --headless", "--screenshot", "out.png", "--frames", "3", "--headless")]
    [InlineData("unknown argument", "--fast")]
    public void A_bad_flag_gives_the_usage_error_and_exit_code_2(string message, params string[] args)
    {
        var error = new StringWriter();
        TextWriter before = Console.Error;
        Console.SetError(error);
        int code;
        try { code = Program.Main(args); }
        finally { Console.SetError(before); }
        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString());
        Assert.Contains("usage:", error.ToString());
    }

    [Fact]
    public void A_file_given_as_the_data_directory_is_refused()
    {
        // The path is well formed and exists, so only its being a file can cause the refusal.
        string file = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(file, "x");
        var error = new StringWriter();
        TextWriter before = Console.Error;
        Console.SetError(error);
        int code;
        try { code = Program.Main(["--data-dir", file, "--headless", "--frames", "1"]); }
        finally { Console.SetError(before); }
        Assert.Equal(2, code);
        Assert.Contains("is a file, not a directory", error.ToString());
    }

    [Fact]
    public void Start_up_times_are_printed_phase_by_phase_before_the_closing_line()
    {
        var output = new StringWriter();
        TextWriter before = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(["--headless", "--frames", "1", "--startup-times", "--data-dir", Path.Combine(DataDir, "times")]); }
        finally { Console.SetOut(before); }
        Assert.Equal(0, code);
        // Trimming drops a carriage return left by the split, and removing empty entries drops the
        // one after the final newline, so lines[^1] is the last line with text.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string times = Assert.Single(lines, l => l.StartsWith("start-up:", StringComparison.Ordinal));
        // Timings differ from run to run, so the pattern fixes only the wording, the phase order
        // and whole, unsigned numbers: "runtime 85 ms (JIT 12)" fits, "runtime 8.5 ms" does not.
        Assert.Matches(@"^start-up: runtime \d+ ms \(JIT \d+\), catalogue \d+ ms \(JIT \d+\), scene \d+ ms \(JIT \d+\), first frame \d+ ms \(JIT \d+\), to the first frame \d+ ms, JIT \d+ ms over \d+ methods$", times);
        Assert.StartsWith("frames: 1, errors: 0", lines[^1]);
    }
}
