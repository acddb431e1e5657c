/*
 * Tests the story steps that hold up a stage: crossing a door, showing a dialog and restoring
 * health. Each drama goes from READY through RUNNING to DONE, and the tests drive it with
 * StartDrama or Drama.PassGate, then run frames and read Status. Doors are tested both by calling
 * the trigger handler directly and by walking a character through the physics. The health tests
 * count frames against the healing rate and the pause that follows, so their frame lengths matter.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;

namespace Game.Tests.Arena;

public class DramaTests : ArenaTest
{
    private static (Door door, BoxCollider solid) MakeDoor(float x = 0f)
    {
        var go = new GameObject("Door");
        go.transform.position = new Vector3(x, 0f, 0f);
        // One collider blocks the way and the other only senses; Door is given the blocking one.
        BoxCollider solid = go.AddComponent<BoxCollider>();
        BoxCollider trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        solid.enabled = false; // the door's creation shuts it
        Door door = go.AddComponent<Door>();
        door._collider = solid;
        // Called after the collider is assigned, so that shutting the door has a collider to
        // switch on.
        door.Awake();
        return (door, solid);
    }

    private static Collider Walker(float x)
    {
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(x, 0f, 0f);
        return go.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Offsets are relative to a door at x = 2: leaving at 2.5 shuts it, while 1.5 and exactly 2 do
    /// not. As 1.5 is still positive, a comparison with the world's origin would be caught.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(-0.5f, false)]
    [InlineData(0f, false)]
    public void A_door_shuts_only_behind_what_leaves_its_trigger_toward_plus_x(float leaveAtX, bool closes)
    {
        (Door door, BoxCollider solid) = MakeDoor(x: 2f);
        Assert.True(door.IsClosed);
        door.Open();
        Assert.False(door.IsClosed);
        Assert.False(solid.enabled);
        door.OnTriggerExit(Walker(2f + leaveAtX));
        Assert.Equal(closes, door.IsClosed);
    }

    [Fact]
    public void A_character_walking_through_the_open_door_shuts_it_through_the_physics_trigger()
    {
        (Door door, _) = MakeDoor();
        door.Open();
        var walkerGo = new GameObject("Walker");
        walkerGo.transform.position = new Vector3(-2f, 1f, 0f);
        CharacterController cc = walkerGo.AddComponent<CharacterController>();
        Frames(2, 0.02f);
        // At most 60 steps of 0.1 take the walker from -2 to 4, well past the door at 0; the bound
        // ends the loop if the door stays open.
        for (int i = 0; i < 60 && !door.IsClosed; i++)
        {
            cc.Move(new Vector3(0.1f, 0f, 0f));
            Frames(1, 0.02f);
        }
        Assert.True(door.IsClosed);
        Assert.True(walkerGo.transform.position.X > 0f);
    }

    [Fact]
    public void A_CrossDoor_opens_shows_the_way_and_ends_when_the_door_shuts_again()
    {
        StageFixture f = StageFixture.Load(1, _ => { });
        (Door door, _) = MakeDoor();
        CrossDoor cross = new GameObject("Cross").AddComponent<CrossDoor>();
        cross._door = door;
        Frames(3);
        Assert.True(door.IsClosed); // never started: stays closed
        Assert.Equal(Drama.DramaStatus.READY, cross.Status);

        cross.StartDrama();
        Assert.False(door.IsClosed);
        Assert.Equal(Drama.DramaStatus.RUNNING, cross.Status);
        Assert.True(f.Display!.WayIndicator);
        // More than a second passes with the door open: the drama waits for the door, not for a
        // time.
        Frames(5);
        Assert.Equal(Drama.DramaStatus.RUNNING, cross.Status);

        door.OnTriggerExit(Walker(1f)); // an enemy as well as the player
        // The drama learns of the shut door in a frame, so one has to run before the status is
        // read.
        Frames(1);
        Assert.Equal(Drama.DramaStatus.DONE, cross.Status);
        Assert.False(f.Display.WayIndicator);
        // Closing a door that is already shut must leave it shut.
        door.Close();
        Assert.True(door.IsClosed);
    }

    // ---- story dialog ------------------------------------------------------------------------

    private sealed class RecordingHandler : Ombrel.Message.MessageHandler
    {
        public readonly List<Dialog?> hosts = new();
        /// <summary>
        /// The cast throws on any other message type, so this handler fits only the dialog message.
        /// </summary>
        public override void OnMessage(Ombrel.Message.Message msg) => hosts.Add(((MsgOpenDramaDialog)msg).host);
    }

    [Fact]
    public void A_dialog_sends_itself_to_the_story_dialog_and_runs_until_the_dialog_closes()
    {
        UIFacadeComponent ui = new GameObject("UI").AddComponent<UIFacadeComponent>();
        var handler = new RecordingHandler();
        ui.RegisterMessage(26, handler);
        Dialog dialog = new GameObject("Dialog").AddComponent<Dialog>();
        dialog.words = ["一", "二"];
        // The first call starts the dialog and reports that the gate is not passed yet.
        Assert.True(!Drama.PassGate(dialog));
        Assert.Equal(new Dialog?[] { dialog }, handler.hosts);
        Assert.Equal(Drama.DramaStatus.RUNNING, dialog.Status);
        Assert.False(Drama.PassGate(dialog));
        dialog.Status = Drama.DramaStatus.DONE; // the dialog's close callback
        Assert.True(Drama.PassGate(dialog));
        // Three calls of PassGate sent one message: a running or finished dialog is not started
        // again.
        Assert.Single(handler.hosts);
    }

    [Fact]
    public void A_dialog_with_no_interface_to_show_it_is_skipped_rather_than_holding_the_stage_for_ever()
    {
        Dialog dialog = new GameObject("Dialog").AddComponent<Dialog>();
        // Opened before StartDrama, as the warning is logged during that call.
        using var log = new LogCapture();
        dialog.StartDrama();
        Assert.Equal(Drama.DramaStatus.DONE, dialog.Status);
        Assert.True(log.HasWarningContaining("skipped"));
    }

    // ---- health restoration ------------------------------------------------------------------

    private static (RestoreHealth drama, AudioSource source, BlackBoard1 record) Restoration(float health, float maxHealth = 100f)
    {
        // The templates have to be registered before the player template can be loaded by name.
        StageFixture.RegisterTemplates();
        GameObject player = Instantiate(Resources.Load<GameObject>(RoundMgr.PlayerTemplate)!);
        BlackBoard1 bb = player.GetComponent<Agent1>()!.BlackBoard;
        bb.maxHealth = maxHealth;
        bb.health = health;
        var go = new GameObject("Restore");
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("shimmer", 1000, 1, 1000); // 1 s
        RestoreHealth drama = go.AddComponent<RestoreHealth>();
        return (drama, source, bb);
    }

    private static T Instantiate<T>(T o) where T : EngineObject => EngineObject.Instantiate(o);

    [Fact]
    public void Health_rises_by_rate_times_frame_time_and_the_last_step_is_clamped_before_the_pause()
    {
        (RestoreHealth drama, _, BlackBoard1 bb) = Restoration(health: 98.1f);
        // StartDrama takes its first healing step at once with the current frame time, so a frame
        // of 0.02 s must have run before it.
        Frames(1, 0.02f);
        drama.StartDrama();
        Assert.Equal(Drama.DramaStatus.RUNNING, drama.Status);
        // Each step adds 0.4, a rate of 20 per second over 0.02 s: 98.1, 98.5, 98.9, 99.3, 99.7,
        // 100.1, and then the clamp to 100.
        Assert.Equal(98.5f, bb.health, 4);
        Frames(1, 0.02f);
        Assert.Equal(98.9f, bb.health, 4);
        Frames(3, 0.02f);
        Assert.Equal(100.1f, bb.health, 4); // the last step overshoots
        Frames(1, 0.02f);
        Assert.Equal(100f, bb.health);      // and is clamped before the pause
        Frames(5, 0.02f);
        Assert.Equal(100f, bb.health);
        Assert.Equal(Drama.DramaStatus.RUNNING, drama.Status);
        Frames(150, 0.02f); // 3 s of pause
        Assert.Equal(Drama.DramaStatus.DONE, drama.Status);
    }

    [Fact]
    public void A_paused_game_restores_nothing_and_holds_the_final_pause()
    {
        (RestoreHealth drama, _, BlackBoard1 bb) = Restoration(health: 90f);
        Frames(1, 0.02f);
        drama.StartDrama();
        float h = bb.health;
        Time.timeScale = 0f;
        // Scaled frame time is zero here, so each step would add nothing.
        Frames(200, 0.02f);
        Assert.Equal(h, bb.health);
        Time.timeScale = 1f;
        Assert.True(RunUntil(() => bb.health >= 100f, 200, 0.02f));
        Time.timeScale = 0f;
        // Ten seconds of unscaled time, far more than the pause of 3 s, must not end the drama.
        Frames(500, 0.02f);
        Assert.Equal(Drama.DramaStatus.RUNNING, drama.Status);
        Time.timeScale = 1f;
        // 3.1 s of game time, just over the whole pause.
        Frames(155, 0.02f);
        Assert.Equal(Drama.DramaStatus.DONE, drama.Status);
    }

    [Fact]
    public void A_full_player_is_not_healed_and_hears_nothing_and_the_drama_ends_after_the_pause()
    {
        (RestoreHealth drama, AudioSource source, BlackBoard1 bb) = Restoration(health: 100f);
        Frames(1, 0.25f);
        drama.StartDrama();
        Frames(11, 0.25f);
        Assert.False(source.isPlaying);
        Assert.Equal(Drama.DramaStatus.RUNNING, drama.Status); // 2.75 s
        // The twelfth quarter second makes exactly 3 s, a sum that floating point holds without
        // error.
        Frames(1, 0.25f);
        Assert.Equal(Drama.DramaStatus.DONE, drama.Status);
        Assert.Equal(100f, bb.health);
    }

    [Fact]
    public void The_restoration_sound_plays_on_instead_of_restarting_every_frame()
    {
        (RestoreHealth drama, AudioSource source, BlackBoard1 bb) = Restoration(health: 90f); // half a second of healing
        Frames(1, 0.02f);
        drama.StartDrama();
        Frames(3, 0.02f);
        Assert.True(source.isPlaying);
        float earlier = source.time;
        // 15 frames move the sound on by about 0.3 s; a sound restarted each frame would stay near
        // its beginning.
        Frames(15, 0.02f);
        // 19 steps of 0.4 bring health to 97.6, so healing was still going on for the whole
        // measurement.
        Assert.True(bb.health < 100f);
        Assert.True(source.time > earlier + 0.25f, $"the sound went from {earlier} to {source.time}");
    }
}
