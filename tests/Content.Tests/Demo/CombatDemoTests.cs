/*
 * Plays two full loops of the scripted duel and gathers what the fighters did as strings such as
 * "enemy INJURY" in one set. The set is checked afterwards, so the test depends on which states
 * occurred and not on their exact frames.
 */
using Content.Demo;
using Content.Tests.Fighters;
using Engine;

namespace Content.Tests.Demo;

public class CombatDemoTests : FighterTestBase
{
    [Fact]
    public void Two_fighters_of_different_kinds_fight_by_the_script_pass_after_pass()
    {
        SceneManager.LoadScene(CombatDemo.SceneName);
        Frames(1);
        CombatDemoDirector d = EngineObject.FindObjectOfType<CombatDemoDirector>()!;
        Agent1 player = d.player!, enemy = d.enemy!;
        Assert.NotEqual(player.agentType, enemy.agentType);

        var seen = new HashSet<string>();
        // Keeps the minimum over the run, so a wound still counts if health is restored later.
        float lowest = enemy.BlackBoard.health;
        for (int i = 0; i < (int)(2 * CombatDemoDirector.Loop * 60f); i++)
        {
            Frames(1);
            seen.Add("player " + player.FSMComponent!.CurrentStateType);
            seen.Add("enemy " + enemy.FSMComponent!.CurrentStateType);
            // The guard's phase can be read only while the enemy is in a block state.
            if (enemy.FSMComponent.CurrentState is AnimFSMStateBlock block) seen.Add("guard " + block.Phase);
            lowest = MathF.Min(lowest, enemy.BlackBoard.health);
            // Checked on each frame, so a NaN or infinite position stops the test where it first
            // appears.
            Assert.True(float.IsFinite(player.Position.X) && float.IsFinite(enemy.Position.X));
        }

        Assert.True(lowest < enemy.BlackBoard.maxHealth, "the sword man was never hurt");
        Assert.Contains("player ATTACK_MELEE", seen);
        Assert.Contains("player ROLL", seen);
        Assert.Contains("enemy ATTACK_MELEE", seen);
        Assert.Contains("enemy INJURY", seen);
        Assert.True(seen.Contains("guard BLOCK_SUCCESS") || seen.Contains("guard BLOCK_FAIL"), "no blow met the guard");
        Assert.True(player.BlackBoard.IsAlive && enemy.BlackBoard.IsAlive);
        Assert.Empty(Errors);
    }
}
