using Countfall.Engine.Raylib;

namespace Countfall.Tests;

/// <summary>
/// The desktop's voices for one clip, asked for the way the sound service asks: a copy is let
/// through while fewer than seven count, and counts for 70 % of the clip while it sounds for all
/// of it. A copy still sounding must never be cut off to make room for a new one.
/// </summary>
public sealed class VoiceRingTests
{
    private const double ClipSeconds = 1.0;
    private const int CountedAtOnce = 7;

    /// <summary>Voices that sound for the clip's length from the moment they are taken.</summary>
    private sealed class Device
    {
        private readonly List<double> endsAt = [];
        private readonly List<double> counted = [];

        public Device() => Ring = new VoiceRing(voice => voice < endsAt.Count && endsAt[voice] > Now);

        public VoiceRing Ring { get; }

        public double Now { get; set; }

        public int Heard { get; private set; }

        public int CutOff { get; private set; }

        /// <summary>One request of the sound service; dropped, as it drops it, while seven count.</summary>
        public void Request()
        {
            counted.RemoveAll(end => end <= Now);
            if (counted.Count >= CountedAtOnce)
            {
                return;
            }

            counted.Add(Now + (0.7 * ClipSeconds));
            Play();
        }

        public void Play()
        {
            int voice = Ring.Take();
            while (endsAt.Count <= voice)
            {
                endsAt.Add(double.NegativeInfinity);
            }

            if (endsAt[voice] > Now)
            {
                CutOff++;
            }

            endsAt[voice] = Now + ClipSeconds;
            Heard++;
        }
    }

    [Theory]
    [InlineData(8, 1, 0.0)]
    [InlineData(7, 3, 0.7)]
    [InlineData(20, 30, 0.35)]
    [InlineData(1, 600, 1.0 / 60)]
    [InlineData(3, 600, 1.0 / 60)]
    public void Every_copy_the_sound_service_lets_through_sounds_to_its_end(int requestsAtOnce, int rounds, double secondsBetweenRounds)
    {
        var device = new Device();
        for (int round = 0; round < rounds; round++)
        {
            device.Now = round * secondsBetweenRounds;
            for (int i = 0; i < requestsAtOnce; i++)
            {
                device.Request();
            }
        }

        Assert.True(device.Heard >= Math.Min(requestsAtOnce, CountedAtOnce));
        Assert.Equal(0, device.CutOff);
        Assert.True(device.Ring.Count <= 2 * CountedAtOnce);
    }

    [Fact]
    public void Copies_spaced_apart_share_one_voice()
    {
        var device = new Device();
        for (int i = 0; i < 50; i++)
        {
            device.Now = i * 2 * ClipSeconds;
            device.Request();
        }

        Assert.Equal(50, device.Heard);
        Assert.Equal(1, device.Ring.Count);
    }

    [Fact]
    public void Past_its_ceiling_the_copy_started_longest_ago_gives_way()
    {
        var device = new Device();
        for (int i = 0; i < VoiceRing.Ceiling + 3; i++)
        {
            device.Play();
        }

        Assert.Equal(VoiceRing.Ceiling, device.Ring.Count);
        Assert.Equal(3, device.CutOff);
        Assert.Equal(3, device.Ring.Take());
    }
}
