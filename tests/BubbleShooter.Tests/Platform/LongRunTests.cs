using BubbleShooter.Host;
using BubbleShooter.Platform;

namespace BubbleShooter.Tests.Platform;

public class LongRunTests
{
    [Fact]
    public void Frame_statistics_of_a_run_of_any_length_take_fixed_memory_and_keep_their_percentiles()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var stats = new FrameStats(int.MaxValue) { WarmupFrames = 10 };
        for (int i = 0; i < 10; i++)
        {
            stats.Record(500, 0);
        }

        // One million steady frames: 0.01 … 10 ms in even steps, so the exact median is 5 and p99 is 9.9.
        const int Frames = 1_000_000;
        for (int i = 1; i <= Frames; i++)
        {
            stats.Record((i % 1000 + 1) / 100.0, 16);
        }

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        Assert.Equal(Frames + 10, stats.Frames);
        Assert.Equal(5.0, stats.MedianMs, 5.0 * 0.006);
        Assert.Equal(9.9, stats.P99Ms, 9.9 * 0.006);
        Assert.Equal(16, stats.AllocBytesPerFrame);
        Assert.Contains("\"frames\":1000010,", stats.ToJsonFields(0), StringComparison.Ordinal);
    }

    [Fact]
    public void A_short_run_reports_exact_percentiles()
    {
        var stats = new FrameStats(100) { WarmupFrames = 0 };
        foreach (var ms in new[] { 9.0, 1, 8, 2, 7, 3, 6, 4, 5 })
        {
            stats.Record(ms, 0);
        }

        Assert.Equal(5, stats.MedianMs);
        Assert.Equal(9, stats.P99Ms);
    }

    [Fact]
    public void The_headless_sound_record_keeps_the_latest_sounds_and_counts_them_all()
    {
        var backend = new HeadlessBackend();
        var sound = backend.LoadSound(Path.Combine(GameHost.AssetsDirectory, "Sounds", "click.wav"), streamed: false);
        var voice = backend.CreateVoice(sound);
        const int Played = 1000;
        for (int i = 0; i < Played; i++)
        {
            backend.BeginFrame();
            backend.PlayVoice(voice, loop: false);
        }

        Assert.Equal(SoundRecord.Capacity, backend.PlayedSounds.Count);
        Assert.Equal(Played, backend.PlayedSounds.Total);
        Assert.Equal(Played - SoundRecord.Capacity + 1, backend.PlayedSounds[0].Frame);
        Assert.Equal(Played, backend.PlayedSounds[^1].Frame);
        Assert.Equal(Enumerable.Range(Played - SoundRecord.Capacity + 1, SoundRecord.Capacity).Select(f => (long)f), backend.PlayedSounds.Select(s => s.Frame));
        Assert.All(backend.PlayedSounds, s => Assert.Equal("click", s.Name));

        backend.PlayedSounds.Clear();
        backend.PlayVoice(voice, loop: false);
        Assert.Equal((1, 1L), (backend.PlayedSounds.Count, backend.PlayedSounds.Total));
    }
}
