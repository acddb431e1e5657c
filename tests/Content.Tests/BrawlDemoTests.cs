/*
 * Plays the brawl scene for 45 simulated seconds and judges the fight only by what it can watch.
 * After each tick it reads the agents' blackboards and animation states into two sets, the kinds
 * that attacked and the kinds that lost health, while a log listener collects planning errors. The
 * sets only grow, so an attack counts even if it shows in a single frame, and the assertions wait
 * until the loop is over. The listener sits on a static event, so the finally block must detach it
 * even when an assertion throws.
 */
using Content.Demo;
using Engine;

namespace Content.Tests;

public class BrawlDemoTests : ContentTest
{
    [Fact]
    public void Enemies_of_every_kind_fight_the_ally_on_their_own()
    {
        ContentCatalog.RegisterAll();
        var planningFaults = new List<string>();
        void OnLog(string text, string stack, LogType type)
        {
            // The pattern's "or" binds before &&, so errors and exceptions alike need GOAP or
            // Decision in their stack to be collected.
            if (type is LogType.Error or LogType.Exception && (stack.Contains("GOAP") || stack.Contains("Decision")))
                planningFaults.Add(text + "\n" + stack);
        }
        Debug.LogMessageReceived += OnLog;
        try
        {
            SceneManager.LoadScene(BrawlDemo.SceneName);
            var attacked = new HashSet<AgentType>();
            var hurt = new HashSet<AgentType>();
            Agent1? ally = null;
            for (int i = 0; i < 60 * 45; i++)
            {
                Runtime.Tick(1f / 60f);
                foreach (Agent1 a in RoundMgr.Instance!.Agents)
                {
                    if (a.IsBuddy) ally = a;
                    if (a.BlackBoard.motionType == MotionType.ATTACK || a.FSMComponent!.CurrentStateType is AnimFSMStateType.ATTACK_WHIRL
                            or AnimFSMStateType.ATTACK_ROLL or AnimFSMStateType.ATTACK_BOW)
                        attacked.Add(a.agentType);
                    if (a.BlackBoard.health < a.BlackBoard.maxHealth) hurt.Add(a.agentType);
                }
            }
            Assert.Empty(planningFaults);
            Assert.NotNull(ally);
            Assert.Contains(AgentType.BUDDY, hurt);
            Assert.Contains(AgentType.BUDDY, attacked);
            Assert.True(attacked.Count >= 6, "kinds that attacked: " + string.Join(", ", attacked));
            Assert.True(hurt.Count >= 2, "kinds that were hurt: " + string.Join(", ", hurt));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
    }
}
