/*
 * Checks the order in which a turn manager lets its clients play, when a combat ends, and how a
 * client steps through queued commands. Clients write their plays and command events into one
 * shared list, so the order of its lines is what the tests compare. Combat tests join clients, set
 * callbacks, start the combat and then tick enough frames for it to end. The command test needs no
 * manager and drives a client directly.
 */
using Engine;
using Ombrel.TurnBased;

namespace Ombrel.Tests.World;

public class TurnBasedTests : EngineTest
{
    /// <summary>Finishes after a number of frames and writes what happened into a shared record.</summary>
    private sealed class WaitCommand(List<string> record, string name, int frames) : ITurnBasedCommand
    {
        private int _left = frames;
        public bool Finished { get; set; }
        public void OnStart() => record.Add($"start {name} @{Time.frameCount}");
        /// <summary>
        /// The count drops before the test, so frames = 2 gives 1 (not finished), then 0
        /// (finished). A value of 0 or less still takes one update.
        /// </summary>
        public void OnUpdate() => Finished = --_left <= 0;
        public void OnEnd() => record.Add($"end {name} @{Time.frameCount}");
    }

    public sealed class Player : TurnBasedClient
    {
        public List<string> record = new();
        public string label = "";
        public override void ExecuteAI(int turnID)
        {
            record.Add($"{label} plays turn {turnID}");
            // The command keeps the client busy for two updates, so a play spans several frames.
            AddCommand(new WaitCommand(record, label, 2));
        }
    }

    public sealed class Mgr : TurnBasedMgr<Player>
    {
    }

    private static Player Client(string label, int priority, List<string> record)
    {
        Player p = new GameObject(label).AddComponent<Player>();
        p.label = label;
        p.priority = priority;
        p.record = record;
        p.IsAI = true;
        return p;
    }

    private static Mgr Manager()
    {
        Mgr m = new GameObject("Turns").AddComponent<Mgr>();
        // At the 0.05 s frames used below, each 0.25 s interval lasts about five frames.
        m.clientInterval = 0.25f;
        m.turnInterval = 0.25f;
        return m;
    }

    [Fact]
    public void Higher_priority_plays_first_in_every_turn_and_turn_numbers_keep_counting()
    {
        var record = new List<string>();
        Mgr m = Manager();
        var turns = new List<int>();
        m.onTurnBegin = turns.Add;
        // Joined lowest priority first, so the expected order can't come from the order of
        // joining.
        m.Join(Client("three", 3, record));
        m.Join(Client("five", 5, record));
        int played = 0;
        // A non-zero result ends the combat. The judge is asked after each client's play, so the
        // fourth call falls after "three" in turn 2.
        m.onResultJudge = () => ++played >= 4 ? 1 : 0;
        int ended = 0;
        m.onCombatEnd = () => ended++;
        m.StartCombat();
        m.Join(Client("late", 9, record)); // refused while the combat runs
        Frames(200, 0.05f);
        Assert.Equal(["five plays turn 1", "three plays turn 1", "five plays turn 2", "three plays turn 2"],
            record.Where(l => l.Contains("plays")));
        Assert.Equal([1, 2], turns);
        Assert.Equal(1, ended);
        // The end of a combat empties the client list, so the next one needs a new Join.
        Assert.Empty(m.Clients);

        // a second combat goes on counting
        m.Join(Client("again", 0, record));
        m.onResultJudge = () => 1;
        m.StartCombat();
        Frames(20, 0.05f);
        Assert.Equal([1, 2, 3], turns);
    }

    [Fact]
    public void A_judge_ending_after_the_first_client_stops_before_the_second_plays()
    {
        var record = new List<string>();
        Mgr m = Manager();
        m.Join(Client("a", 2, record));
        m.Join(Client("b", 1, record));
        int turnEnds = 0;
        m.onTurnEnd = _ => turnEnds++;
        m.onResultJudge = () => 1;
        m.StartCombat();
        Frames(40, 0.05f);
        Assert.Equal(["a plays turn 1"], record.Where(l => l.Contains("plays")));
        // The combat stops in the middle of the turn, so the turn's end is not reported.
        Assert.Equal(0, turnEnds);
    }

    [Fact]
    public void Skipped_and_quit_clients_are_passed_over_and_null_or_twice_is_refused()
    {
        var record = new List<string>();
        Mgr m = Manager();
        Player skip = Client("skip", 5, record);
        skip.turnSkip = true;
        Player quit = Client("quit", 4, record);
        quit.IsQuit = true;
        // Quitting alone makes the turn count as completed, with nothing played.
        Assert.True(quit.turnCompleted);
        m.Join(skip);
        m.Join(quit);
        m.Join(null);
        m.Join(Client("plays", 1, record));
        // Skipped and quit clients are still members; only the null was turned away.
        Assert.Equal(3, m.Clients.Count);
        int played = 0;
        m.onResultJudge = () => ++played >= 2 ? 1 : 0;
        m.StartCombat();
        using var log = new LogCapture();
        m.StartCombat(); // refused: one routine only
        Frames(200, 0.05f);
        // The label is itself "plays", so the filter is "plays turn": plain "plays" would also
        // match the command's start and end lines.
        Assert.Equal(["plays plays turn 1", "plays plays turn 2"], record.Where(l => l.Contains("plays turn")));
        // One judge call per turn: clients passed over don't reach the judge.
        Assert.Equal(2, played);
    }

    [Fact]
    public void Commands_run_one_after_another_one_step_a_frame()
    {
        var record = new List<string>();
        Player p = Client("p", 0, record);
        Frames(1);
        int f0 = Time.frameCount;
        p.AddCommand(new WaitCommand(record, "one", 2));
        p.AddCommand(new WaitCommand(record, "two", 1));
        // An idle client starts a command inside AddCommand, before a frame runs; the second one
        // waits in the queue.
        Assert.Equal([$"start one @{f0}"], record);
        Frames(1);
        Assert.False(p.turnCompleted);
        Frames(1); // one finishes; two starts in the same frame
        Assert.Equal([$"start one @{f0}", $"end one @{f0 + 2}", $"start two @{f0 + 2}"], record);
        // "two" was not updated in the frame it started, so its single update happens here, at f0
        // + 3.
        Frames(1);
        Assert.Equal($"end two @{f0 + 3}", record[^1]);
        Assert.True(p.turnCompleted);
        Assert.Null(p.CurCommand);
    }
}
