/*
 * Checks how an AudioSource keeps time. Without a window no device is audible, so playback is
 * followed only through the frames the host steps; the window test opens a real device and looks
 * at the source from a probe.
 */
namespace Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// 4000 samples at 8000 per second last 0.5 seconds.
    /// </summary>
    private static AudioAsset HalfSecond() => new("hit", TestAudio.Wav(8000, 4000));

    [Fact]
    public void Headless_a_source_plays_for_its_length_in_real_time_and_a_looped_one_starts_over()
    {
        using var host = new HeadlessHost();
        Assert.False(AudioDevice.IsAudible);
        var source = new SceneObject("snd").AddComponent<AudioSource>();
        source.Clip = HalfSecond();
        Assert.Equal(0.5f, source.Length, 3);
        GameTime.TimeScale = 4; // real time, unless the source follows the time scale
        source.Play();
        // At time scale 4 this step would cover a full second and end the sound; it must still be
        // half way through.
        host.Step(0.25f);
        Assert.True(source.IsPlaying);
        host.Step(0.25f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Three steps of 0.2 make 0.6 seconds; past the end at 0.5 the loop starts over, which
        // leaves 0.1.
        host.Run(3, 0.2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        source.FollowsTimeScale = true;
        source.Play();
        host.Step(0.125f); // four times as fast: its half second is over
        Assert.False(source.IsPlaying);
    }

    [WindowFact]
    public void In_a_window_the_device_opens_on_the_configured_null_sound_card_and_a_sound_plays_and_stops()
    {
        // Filled in by the probe while the window runs and asserted after Run returns.
        bool audible = false, playing = false, stopped = false;
        AudioSource? source = null;
        WindowScene.Run(() =>
        {
            source = new SceneObject("snd").AddComponent<AudioSource>();
            source.Clip = HalfSecond();
            source.Play();
        }, frames: 3, probe: () =>
        {
            audible = AudioDevice.IsAudible;
            playing = source!.IsPlaying;
            source.Stop();
            // Stop must take effect at once, without another frame.
            stopped = !source.IsPlaying;
        });
        // ALSA_CONFIG_PATH points at assets-dev/alsa-null.conf in test.sh, so a device exists even without sound hardware.
        Assert.True(audible, "the audio device did not open");
        Assert.True(playing);
        Assert.True(stopped);
    }
}
