/*
 * Drives one clip through two voices, one looping and one not, and checks that each is tracked and
 * stopped by its own handle. It touches real hardware, so a failed open skips the test with the
 * device's error.
 */
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>Plays generated sounds on the real sound output. Skipped when the machine has none.</summary>
public sealed class RaylibAudioDeviceTests
{
    [SkippableFact]
    public void Voices_play_loop_hold_and_stop_on_the_sound_output()
    {
        // True means the test ran elsewhere, so this process must not open the device.
        if (TestProcess.RanApart(this, window: false))
        {
            return;
        }

        var device = RaylibAudioDevice.TryOpen(out var error);
        Skip.If(device == null, error);
        try
        {
            // 4410 samples at 44100 per second make a tenth of a second of a 440 Hz tone.
            var samples = new short[4410];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / 44100));
            }

            var clip = AudioClip.Create("tone", 1, 44100, samples);
            var once = device!.Play(clip, new VoiceSettings(false, 1f, 0.1f, null));
            var loop = device.Play(clip, new VoiceSettings(true, 1.5f, 0.1f, null));
            Assert.True(once > 0 && loop > 0 && once != loop);
            Assert.True(device.IsPlaying(once) && device.IsPlaying(loop));

            // Pitch zero holds a voice without ending it.
            device.SetPitch(loop, 0f);
            device.Update(0.016f);
            Assert.True(device.IsPlaying(loop));
            device.SetPitch(loop, 1f);
            device.Stop(loop);
            Assert.False(device.IsPlaying(loop));
            device.Stop(once);
            Assert.False(device.IsPlaying(once));
        }
        finally
        {
            device?.Shutdown();
        }
    }
}
