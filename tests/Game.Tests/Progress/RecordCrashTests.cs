using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Game.Tests.Progress;

/// <summary>
/// A helper process writes the saved record in a loop through the game's own record manager and store, and is
/// killed (SIGKILL) at random moments, hundreds of times: whatever moment the kill hits, the store file left on
/// the disk holds a whole record.
/// </summary>
public class RecordCrashTests(ITestOutputHelper output)
{
    private const int Lanes = 4;
    private const int KillsPerLane = 75;

    [Fact]
    public void A_writer_killed_at_any_moment_always_leaves_a_readable_record()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "RecordWriter.dll");
        Assert.True(File.Exists(writer), writer);
        string root = Path.Combine(Path.GetTempPath(), "ravok-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            int[] checkedRecords = new int[Lanes];
            Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
            {
                string dir = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(dir);
                var rng = new System.Random(lane * 7919 + 17);
                bool written = false;
                int lastExp = 0;
                for (int kill = 0; kill < KillsPerLane; kill++)
                {
                    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    psi.ArgumentList.Add(writer);
                    psi.ArgumentList.Add(dir);
                    using Process p = Process.Start(psi)!;
                    // Mostly in the middle of the write loop; one kill in five at any moment of the start-up.
                    if (rng.Next(5) == 0) Thread.Sleep(rng.Next(0, 150));
                    else
                    {
                        Assert.Equal("ready", p.StandardOutput.ReadLine());
                        written = true;
                        Thread.Sleep(rng.Next(0, 25));
                    }
                    p.Kill();
                    p.WaitForExit();
                    string file = Path.Combine(dir, "prefs.json");
                    if (!written && !File.Exists(file)) continue;
                    int exp = ReadWhole(file);
                    Assert.True(exp >= lastExp, $"the record went back from {lastExp} to {exp}");
                    lastExp = exp;
                    checkedRecords[lane]++;
                }
            });
            output.WriteLine($"records checked after a kill: {string.Join(", ", checkedRecords)}");
            Assert.True(checkedRecords.Sum() >= Lanes * KillsPerLane / 2);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The store file's record, which must read cleanly and be consistent in itself; its experience.</summary>
    private static int ReadWhole(string file)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
        JsonElement entry = doc.RootElement.GetProperty(PersistentDataMgr.key);
        Assert.Equal("string", entry.GetProperty("type").GetString());
        var report = new PlayerRecordReader.Report();
        PlayerPersistentData d = PlayerRecordReader.Read(entry.GetProperty("value").GetString(), new PlayerPersistentData(), report);
        Assert.Empty(report.Lost);
        Assert.Empty(report.Filled);
        Assert.Equal(2 * d.exp, d.money);
        Assert.Equal(d.exp % 41, d.bagItems.Count);
        return d.exp;
    }
}
