/*
 * Takes the place of the motion effects' output and turns what they ask for into lines of text
 * that a test can compare. The constructor installs it in the static MotionEffectBase.Output and
 * Dispose clears it. Set Agent and Attacker before the effects run, since positions, directions
 * and names are worded relative to them and otherwise appear as raw values.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Tests.Feedback;

/// <summary>
/// Records what the motion effects play, in words relative to the hook's agent and attacker:
/// "sound INJURY of agent after 0.1", "particle SPAWN at position facing up", "says … (1, 0.2)", "view ShowFail".
/// </summary>
public sealed class RecordingOutput : MotionEffectOutput, IDisposable
{
    public readonly List<string> Lines = new();
    public Agent1? Agent, Attacker;

    public RecordingOutput() => MotionEffectBase.Output = this;

    public void Dispose() => MotionEffectBase.Output = null!;

    /// <summary>
    /// The invariant culture keeps 0.1 from turning into "0,1" on some machines, which would break
    /// the string comparisons.
    /// </summary>
    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private string Who(Agent1 who) => who == Agent ? "agent" : who == Attacker ? "attacker" : who.name;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    public override void PlaySound(Agent1 who, AgentSoundType soundType, float delay)
        => Lines.Add($"sound {soundType} of {Who(who)}" + (delay != 0f ? $" after {N(delay)}" : ""));

    public override GameObject? PlayParticle(ParticleType particleType, Vector3 pos, Vector3 dir, Transform? parent)
    {
        string at = Agent is null ? $"{pos}" : Near(pos, Agent.Position) ? "position" : Near(pos, Agent.ChestPosition) ? "chest" : $"{pos}";
        // The first match wins. When the two fighters face each other, the reverse of the
        // attacker's heading is also the agent's own, and the line then reads "against", not
        // "forward".
        string facing = Near(dir, Vector3.UnitY) ? "up"
            : Attacker is not null && Near(dir, -Attacker.Forward) ? "against"
            : Agent is not null && Near(dir, Agent.Forward) ? "forward" : $"{dir}";
        string under = parent is null ? "" : Agent is not null && parent == Agent.Transform ? " under agent" : $" under {parent.name}";
        Lines.Add($"particle {particleType} at {at} facing {facing}{under}");
        // Named after the type, so that handing it back to StopParticle yields a line such as
        // "stop SPAWN".
        return new GameObject(particleType.ToString());
    }

    public override void StopParticle(GameObject? instance) => Lines.Add($"stop {instance?.name}");

    public override void CreateSprite(SpriteType spriteType, Vector3 pos, Vector3 euler, Transform? parent)
        => Lines.Add($"decal {spriteType}");

    public override void Say(Agent1 who, string words, float life, float delay)
        => Lines.Add($"says {words} ({N(life)}, {N(delay)})");

    public override void ShowDrunken(float time) => Lines.Add("view ShowDrunken");

    public override void HideDrunken() => Lines.Add("view HideDrunken");

    public override void ShowFail() => Lines.Add("view ShowFail");
}
