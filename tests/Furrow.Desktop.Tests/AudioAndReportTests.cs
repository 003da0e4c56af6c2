/*
 * Exercises clip synthesis and frame timing reports on in-memory data, with no audio device or
 * window. The clip theory draws its cases from the synthesiser's own name list, while the other
 * tests use small inputs whose results can be worked out by hand. The tests share no mutable
 * state, so their order is free.
 */
using Furrow.Desktop.Audio;

namespace Furrow.Desktop.Tests;

public class AudioAndReportTests
{
    /// <summary>
    /// A name added to ClipSynth.Names becomes a test case here without further edits.
    /// </summary>
    public static TheoryData<string> Clips => new(ClipSynth.Names);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_made_audible_and_loops_join_without_a_click(string name)
    {
        var pcm = ClipSynth.Make(name)!;
        // Rate / 50 samples is 20 ms of sound at one channel.
        Assert.True(pcm.Length > ClipSynth.Rate / 50, $"{name} is too short");
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
        Assert.True(rms > 300, $"{name} is nearly silent (rms {rms:0})");
        if (ClipSynth.IsLoopClip(name))
        {
            // The jump from the last sample back to the first is no bigger than the steps inside the clip.
            int largest = 0;
            for (int i = 1; i < pcm.Length; i++) largest = Math.Max(largest, Math.Abs(pcm[i] - pcm[i - 1]));
            Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= largest, $"{name} clicks at its loop point");
        }
    }

    [Fact]
    public void The_wave_file_for_streamed_clips_has_a_proper_header()
    {
        var wav = ClipSynth.ToWav([1, -1, 2]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // Three samples at two bytes each give 6 data bytes after the 44-byte header; offset 40
        // holds that data size and offset 24 the sample rate.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(ClipSynth.Rate, BitConverter.ToInt32(wav, 24));
    }

    [Fact]
    public void The_frame_report_gives_mean_median_and_99th_percentile()
    {
        // 100 frames: 98 of 10 ms, one of 30 ms and one of 50 ms.
        var ms = Enumerable.Repeat(10.0, 98).Append(30).Append(50).ToArray();
        // The mean is (980 + 30 + 50) / 100 = 10.60; the 99th of the 100 sorted values is 30, so
        // the single 50 ms frame stays out of p99.
        var line = FrameReport.Format("test", ms, 12.5, 0, 1280, 720);
        Assert.Contains("100 frames at 1280x720", line);
        Assert.Contains("mean 10.60 ms", line);
        Assert.Contains("median 10.00 ms", line);
        Assert.Contains("p99 30.00 ms", line);
        Assert.Contains("draw calls per frame 12.5", line);
        Assert.Contains("no frames", FrameReport.Format("test", [], 0, 0, 1, 1));
    }
    [Theory]
    [InlineData(0.0, 1.0 / 16, 120)]   // no time asked for: 120 frames
    [InlineData(2.0, 1.0 / 16, 120)]   // the clock passes 2 s within the 120 frames
    [InlineData(2.0, 1.0 / 64, 128)]   // slow to get there: held until frame 129 starts at 2 s
    public void The_warm_up_lasts_120_frames_and_until_the_engine_clock_passes_the_time_asked_for(double after, double secondsPerFrame, int warmUp)
    {
        var report = new FrameReport(10, after);
        int frame = 0;
        // LastFrame is read again on each pass because the warm-up can lengthen as the clock
        // reports; the 1000 limit ends the loop if it never settles.
        while (++frame <= report.LastFrame && frame < 1000)
        {
            // Frame n starts at (n - 1) * secondsPerFrame, so at 1/64 frame 129 starts at exactly
            // 2 s, leaving 128 warm-up frames.
            report.Clock(frame, (frame - 1) * secondsPerFrame);
            report.FrameStart(frame);
            report.FrameEnd(frame, drawCalls: 1);
        }
        Assert.Equal(warmUp, report.WarmUp);
        Assert.Contains("10 frames", report.Summary(null, 0, 1, 1));
    }
}
