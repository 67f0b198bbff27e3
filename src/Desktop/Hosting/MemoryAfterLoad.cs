using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Engine.Scenes;

namespace Desktop.Hosting;

/// <summary>
/// Gives back what loading left behind: building a level makes far more garbage than its frames ever will (its files
/// read, its data parsed, the next level's build thrown away), and so does merging its still props, which the drawing
/// does once they have stood still a moment. A game whose frames allocate nothing would otherwise keep those pages
/// for the whole level. So, in the frame that first draws a new active scene and in a frame that merged the props
/// anew (frames that are long already), one full collection compacts the heap and returns the emptied pages, and
/// the C heap's free pages (the GL driver's and raylib's scratch from the uploads) are handed back too.
/// </summary>
internal sealed partial class MemoryAfterLoad
{
    private static bool s_noTrim;

    private Scene? _scene;
    private int _merges;
    private bool _sceneToDraw;

    /// <summary>How many times it collected, and how long the last one took.</summary>
    internal int Collections { get; private set; }

    internal double LastCollectionMs { get; private set; }

    /// <summary>
    /// Call after each drawn frame with the active scene and how many times the props were merged so far. A scene
    /// made active in a frame is drawn the frame after, which is when its pictures go up: the collection waits for it.
    /// </summary>
    public void AfterFrame(Scene? active, int merges)
    {
        bool collect = merges != _merges || _sceneToDraw;
        _merges = merges;
        _sceneToDraw = false;
        if (!ReferenceEquals(active, _scene))
        {
            _scene = active;
            _sceneToDraw = true;
            collect = false;
        }

        if (collect)
        {
            Collect();
        }
    }

    private void Collect()
    {
        long start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        LastCollectionMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Collections++;
    }

    /// <summary>glibc keeps freed pages of its heap mapped; this hands them back. Other C libraries lack the call.</summary>
    private static void TrimNativeHeap()
    {
        if (s_noTrim || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_noTrim = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
