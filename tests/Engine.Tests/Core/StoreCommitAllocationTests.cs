using TrayToss.Engine;
using TrayToss.TestKit;

namespace TrayToss.Engine.Tests.Core;

/// <summary>
/// A run writes the stores on every catch, so every such frame commits them to disk. The commit's file work
/// allocates a little (a file handle, a path), but its buffers, writer and key list are kept between commits.
/// </summary>
public class StoreCommitAllocationTests
{
    // What opening, flushing and renaming a file costs on its own; one that rebuilt its buffers cost 7 to 11 KB.
    private const long MaxBytesPerCommit = 2048;

    [Theory]
    [InlineData("plain")]
    [InlineData("secure")]
    public void A_frame_that_changes_a_store_allocates_little_beyond_the_file_itself(string store)
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        // A store the size of a played game's.
        for (int i = 0; i < 40; i++)
        {
            rt.PlainPrefs.SetInt($"stat.{i}", i);
            rt.SecurePrefs.SetInt($"stat.{i}", i);
        }
        int value = 0;
        void Write()
        {
            value++;
            if (store == "plain") rt.PlainPrefs.SetInt("stat.7", value);
            else rt.SecurePrefs.SetInt("stat.7", value);
        }
        for (int i = 0; i < 20; i++)
        {
            Write();
            t.Step();
        }

        const int Frames = 50;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            Write();
            t.Step();
        }
        long perCommit = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;

        Assert.True(perCommit <= MaxBytesPerCommit, $"{store} store: {perCommit} B a commit");
        Assert.Empty(t.Errors);
    }
}
