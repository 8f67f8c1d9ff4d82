/*
 * Runs the whole game on a headless host and checks which sounds it really starts. A request goes
 * through SoundManager or MusicManager, is let through or dropped by Data.isSound or Data.isMusic,
 * and shows up in host.Sounds with its name, volume and loop flag. Each test steps once so the
 * menu is up, then clears that list or stops the music, so that the menu's own playback cannot
 * satisfy or spoil a check.
 */
using Vostrel.Game;
using Vostrel.Platform;
using Vostrel.Game.Core;
using Vostrel.Game.Presentation;

namespace Vostrel.Tests.Game.Presentation;

public class AudioTests
{
    [Fact]
    public void Effects_play_by_name_only_while_sound_is_on_outlive_a_scene_change_and_reuse_their_players()
    {
        using var host = GameApp.Headless();
        host.Step();
        host.Sounds.Clear(); // the menu's music
        Data.isSound = 0;
        var before = Engine.ObjectCount;
        SoundManager.PlaySound("move", 0.8f);
        Assert.Empty(host.Sounds);
        Assert.Equal(before, Engine.ObjectCount); // no player at all

        Data.isSound = 1;
        SoundManager.PlaySound("erase", 0.6f);
        // The frame must advance here: two requests for one name within a frame become a single
        // voice, which would leave only one player to count.
        host.Step();
        SoundManager.PlaySound("erase", 0.6f);
        Assert.Equal(new[] { ("erase", 0.6f), ("erase", 0.6f) }, host.Sounds.Select(s => (s.Name, s.Volume)));
        var players = PoolsSound.instance!.Transform.ChildCount;
        Assert.Equal(2, players);

        Engine.LoadScene(GameApp.MenuScene);
        host.Step();
        Assert.Equal(2, PoolsSound.instance!.Transform.ChildCount);
        // Waits out the clip and 0.1 s more, so both voices have ended when the players are
        // checked for being idle.
        host.RunSeconds(SoundLibrary.Load("erase")!.Length + 0.1f);
        Assert.Equal(2, PoolsSound.instance!.pooledObjects.Count);
        Assert.All(PoolsSound.instance.pooledObjects, p => Assert.False(p.Object.ActiveSelf || p.audioSource.IsPlaying));

        var made = Engine.CreatedCount;
        SoundManager.PlaySound("move", 0.8f);
        // An unchanged count shows that the third sound went to one of the two idle players.
        Assert.Equal(made, Engine.CreatedCount);
        Assert.Equal(("move", 0.8f), (host.Sounds[^1].Name, host.Sounds[^1].Volume));
    }

    [Fact]
    public void A_sound_asked_for_twice_in_one_frame_is_one_voice_at_the_louder_volume_and_big_moments_duck_the_music()
    {
        using var host = GameApp.Headless();
        host.Step();
        host.Sounds.Clear();
        Data.isSound = 1;
        SoundManager.PlaySound("erase", 0.4f);
        SoundManager.PlaySound("erase", 0.6f);
        SoundManager.PlaySound("sound_exilent", 0.6f);
        SoundManager.PlaySound("move", 0.8f);
        Assert.Equal(new[] { "erase", "sound_exilent", "move" }, host.Sounds.Select(s => s.Name));
        // The volume is read from the player itself, since the second request raises the running
        // voice from 0.4 to 0.6 instead of starting another.
        var erase = PoolsSound.instance!.Transform.Children.Select(t => t.Object.GetComponent<Sound>()!.audioSource)
            .Single(a => a.Clip?.Name == "erase");
        Assert.Equal(0.6f, erase.Volume);
        // the praise of a big clear ducks the music; a drop's own sounds never do
        Assert.Single(host.Audio.Ducks);

        host.Step();
        SoundManager.PlaySound("erase", 0.6f);
        Assert.Equal(2, host.Sounds.Count(s => s.Name == "erase"));
    }

    [Fact]
    public void Music_plays_only_when_switched_on()
    {
        using var host = GameApp.Headless();
        host.Step();
        var m = MusicManager.instance!;
        // The music is stopped first, or the check with the switch off could fail on playback that
        // began earlier.
        m.Stop(m.audioSourceBG);
        Data.isMusic = 0;
        m.Play(m.audioSourceBG, 1);
        Assert.False(m.IsPlaying(m.audioSourceBG));
        Data.isMusic = 1;
        m.Play(m.audioSourceBG, 1);
        Assert.True(m.IsPlaying(m.audioSourceBG));
        Assert.True(host.Sounds.Last() is { Name: SoundLibrary.MusicBackground, Loop: true, Volume: 1f });
    }
}
