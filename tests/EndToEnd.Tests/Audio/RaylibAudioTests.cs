/*
 * Plays a decoded sample clip through a whole engine runtime, on machines with or without a sound
 * device. The runtime is built around the output, a scene object's source plays the clip, and
 * stepping past its end lets the output's frame counters and the captured log show the outcome.
 */
using Engine;
using Engine.Audio;
using Engine.Logging;
using Engine.RaylibBackend.Audio;
using Engine.Scene;
using Xunit;

namespace EndToEnd.Tests.Audio;

public sealed class RaylibAudioTests
{
    [Theory]
    [InlineData("ding.wav")]
    [InlineData("chime.ogg")]
    public void A_sample_clip_plays_through_the_device_output_without_error(string file)
    {
        var root = Path.Combine(Path.GetTempPath(), "audio-e2e-" + Guid.NewGuid().ToString("N"));
        // Only this test's own lines: in-process launches of other classes run beside it.
        using var log = new Engine.Tests.LogCapture(ownFlowOnly: true);
        var output = new RaylibAudioOutput();
        try
        {
            using (var runtime = EngineRuntime.Create(new EngineOptions
                   {
                       PackageFolder = root,
                       PersistentFolder = Path.Combine(root, "persistent"),
                       AudioOutput = output,
                   }))
            {
                var clip = SoundClipDecoder.Decode(file, File.ReadAllBytes(Engine.Tests.SampleFiles.SoundClip(file)));
                var source = new SceneObject("speaker").AddComponent<SoundSource>();
                source.Clip = clip;
                source.Play();
                // The clip's length in 60 Hz steps, rounded up, plus two spare: 0.51 s gives 31 +
                // 2 = 33.
                var frames = (int)Math.Ceiling(clip.Length * 60) + 2;
                for (var i = 0; i < frames; i++)
                {
                    runtime.Step(1 / 60f);
                    // A device plays in real time, so the steps are paced to roughly match it.
                    if (output.HasDevice) Thread.Sleep(16);
                }
                Assert.False(source.IsPlaying);
                Assert.True(output.FramesReceived >= (long)(clip.Length * output.SampleRate));
                if (output.HasDevice) Assert.True(output.FramesSubmitted > 0);
                else Assert.Equal(output.FramesReceived, output.FramesDropped);
            }
            // Checked after the runtime is disposed, so errors logged during shutdown count too.
            Assert.Empty(log.Lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text));
        }
        finally
        {
            try
            {
                // A folder that was never created throws DirectoryNotFoundException, an
                // IOException, so it is ignored as well.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
