/*
 * Checks the limit on overlapping plays, the stored mute switch and the music states of
 * SoundManager. Sound effects are judged by the one-shots the fixture's audio records, with clip
 * name and volume. Time moves only when a test steps the host, so plays made without a step
 * between them fall in the same frame.
 */
using BrimsolGames;

namespace Countfall.Game.Tests.Services;

public sealed class SoundTests
{
    [Fact]
    public void EightPlaysInOneFrameAreHeardSevenTimesAtFallingVolumes()
    {
        using var g = new GameFixture();
        SoundManager sounds = SoundManager.Instance!;
        // Drops whatever was played during start-up, so the counts below belong to this test.
        g.Audio.OneShots.Clear();
        for (int i = 0; i < 8; i++)
        {
            sounds.PlaySound(sounds.ballExplore, true, 1f);
        }

        // A different sound has its own count: it plays at full volume although ballExplore has
        // used up its limit.
        sounds.PlaySound(sounds.item, true, 1f);
        float[] heard = g.Audio.OneShots.Where(s => s.Clip == "ballExplore").Select(s => s.Volume).ToArray();
        Assert.Equal(7, heard.Length);
        for (int i = 0; i < 7; i++)
        {
            // The nth overlapping play is heard at 1/n of the volume: 1, 0.5, 0.333 and so on down
            // to 1/7. The eighth is dropped.
            Assert.Equal(1f / (i + 1), heard[i], 5);
        }

        Assert.Equal(1f, g.Audio.OneShots.Single(s => s.Clip == "item").Volume);
    }

    [Fact]
    public void APlayCountsAgainstTheLimitForSeventyPercentOfItsClip()
    {
        using var g = new GameFixture();
        SoundManager sounds = SoundManager.Instance!;
        float length = sounds.gameOver.clip!.Length;
        sounds.PlaySound(sounds.gameOver, true, 1f);
        // Stops 0.05 seconds short of the 70 percent mark, so the first play still counts and the
        // second is heard at half volume.
        g.Host.StepFor((0.7f * length) - 0.05f);
        sounds.PlaySound(sounds.gameOver, true, 1f);
        // Waiting 0.8 of the length outlasts the 0.7 for which the second play counts, so both
        // have expired and the third is back at full volume.
        g.Host.StepFor(0.8f * length);
        sounds.PlaySound(sounds.gameOver, true, 1f);
        float[] volumes = g.Audio.OneShots.Where(s => s.Clip == "gameOver").Select(s => s.Volume).ToArray();
        Assert.Equal([1f, 0.5f, 1f], volumes);
    }

    [Fact]
    public void PlaysCutShortWhenTheServiceIsSwitchedOffNoLongerCountAgainstTheLimit()
    {
        using var g = new GameFixture();
        SoundManager sounds = SoundManager.Instance!;
        for (int i = 0; i < 7; i++)
        {
            sounds.PlaySound(sounds.ballExplore, true, 1f);
        }

        // The seven plays have filled the limit. Unless switching off clears the count, the next
        // play would be an eighth and stay silent.
        sounds.gameObject.SetActive(false);
        sounds.gameObject.SetActive(true);
        g.Audio.OneShots.Clear();
        sounds.PlaySound(sounds.ballExplore, true, 1f);

        Assert.Equal(1f, g.Audio.OneShots.Single(s => s.Clip == "ballExplore").Volume);
        Assert.Equal(1, sounds.ballExplore.simultaneousPlayCount);
    }

    [Fact]
    public void MuteIsStoredAndHoldsInTheNextProcess()
    {
        string folder;
        using (var g = new GameFixture(folder: Directory.CreateTempSubdirectory("countfall-mute-").FullName))
        {
            folder = g.Folder;
            SoundManager sounds = SoundManager.Instance!;
            Assert.False(sounds.IsMuted());
            // Nullable, so an event that never came differs from one that reported false.
            bool? told = null;
            SoundManager.MuteStatusChanged += m => told = m;
            g.Press("SettingBtn");
            g.Step(30);
            g.Press("SoundOnBtn");
            Assert.True(told);
            Assert.Equal(1, g.World.Store.GetInt(SoundManager.MUTE_PREF_KEY));
            Assert.True(sounds.GetComponent<Countfall.Engine.Audio.AudioSource>()!.mute);
        }

        // The second fixture shares only the data folder and opens after the first is disposed, so
        // a muted source here must come from what was saved.
        using (var again = new GameFixture(folder: folder))
        {
            Assert.True(SoundManager.Instance!.IsMuted());
            Assert.True(SoundManager.Instance.GetComponent<Countfall.Engine.Audio.AudioSource>()!.mute);
            Assert.True(again.World.Find("SoundOffBtn")!.activeSelf);
        }

        Directory.Delete(folder, true);
    }

    [Fact]
    public void MusicOffPausesAndOnResumesButNeverStartsStoppedMusic()
    {
        using var g = new GameFixture();
        SoundManager sounds = SoundManager.Instance!;
        Assert.Equal(SoundManager.PlayingState.Playing, sounds.MusicState);
        sounds.ToggleMusic();
        Assert.True(sounds.IsMusicOff());
        Assert.Equal(SoundManager.PlayingState.Paused, sounds.MusicState);
        sounds.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Playing, sounds.MusicState);

        sounds.StopMusic();
        // This turns the music off while it is stopped. Neither PlayMusic in that state nor
        // switching back on may leave Stopped, since only paused music is resumed.
        sounds.ToggleMusic();
        sounds.PlayMusic(new SoundManager.Sound(), true);
        Assert.Equal(SoundManager.PlayingState.Stopped, sounds.MusicState);
        sounds.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Stopped, sounds.MusicState);
    }
}
